using System.Net;

namespace Velmora;

/// <summary>
/// Where the analytics endpoints send their batches: the launch option --collector, else the setting
/// <see cref="VelmoraSettings.CollectorUrl"/>. Events travel in the clear over plain http, so it is
/// accepted only to this machine; https is accepted anywhere.
/// </summary>
public static class CollectorAddress
{
    public const string Default = "http://127.0.0.1:5080/event";

    /// <summary>The address given on the command line, or null. A launch setting: engine restarts keep it.</summary>
    public static string? LaunchOverride { get; set; }

    /// <summary>The address asked for: the launch option, else the settings, else <see cref="Default"/>.</summary>
    public static string Configured => LaunchOverride ?? VelmoraSettings.ins?.CollectorUrl ?? Default;

    /// <summary>
    /// Checks an address. An empty one means "no collector" (no reason given); a refused one comes with
    /// the reason, written so that it can go into a warning as it is.
    /// </summary>
    public static bool TryAccept(string? text, out Uri? uri, out string? reason)
    {
        uri = null;
        reason = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host))
        {
            reason = "not an absolute http or https address";
            return false;
        }
        if (u.UserInfo.Length > 0)
        {
            // Never echo it: a password in the address would end up in the log.
            reason = $"the address for {u.Host} carries a user name or password";
            return false;
        }
        string shown = $"{u.Scheme}://{u.Authority}";
        if (u.Scheme == Uri.UriSchemeHttps)
        {
            uri = u;
            return true;
        }
        if (u.Scheme == Uri.UriSchemeHttp)
        {
            if (IsLoopback(u))
            {
                uri = u;
                return true;
            }
            reason = $"{shown} is plain http to another machine; use https, or http only to localhost, 127.0.0.1 or [::1]";
            return false;
        }
        reason = $"{shown}: the scheme {u.Scheme} is not http or https";
        return false;
    }

    internal static bool IsLoopback(Uri u)
    {
        if (u.IsLoopback && u.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6) return true;
        if (u.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
