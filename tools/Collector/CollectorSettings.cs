/*
 * Turns command-line arguments and host configuration into a checked CollectorOptions, and works
 * out which URLs the host's own settings listen on. Translate comes first: it rewrites the
 * arguments into the form CollectorApp.CreateBuilder takes, and Read then draws the options from
 * the resulting configuration. Read uses ListenAddresses to check those URLs and to decide whether
 * they or Bind and Port rule; CollectorApp.Build asks ListenAddresses again to judge whether
 * listening stays on loopback. The classes keep no state between calls beyond fixed lookup tables,
 * and input they refuse surfaces as a FormatException.
 */
using System.Globalization;
using System.Net;

namespace Mintline.Collector;

/// <summary>
/// Reads the collector's options from the host's configuration (section "Collector", the root keys
/// "AllowedHosts" and "urls", Kestrel's endpoints) and turns the short command-line forms into it.
/// </summary>
public static class CollectorSettings
{
    public const string Section = "Collector";

    /// <summary>Keys are refused below this length: a short key is guessed.</summary>
    public const int MinKeyLength = 16;

    /// <summary>
    /// Matched by exact case, so "--Port" is no short form and is refused as an unknown option.
    /// Each value here must also be in Known, or Read would refuse the key that Translate wrote.
    /// </summary>
    private static readonly Dictionary<string, string> ShortForms = new(StringComparer.Ordinal)
    {
        ["--port"] = "Port",
        ["--db"] = "Database",
        ["--bind"] = "Bind",
        ["--model"] = "Model",
        ["--keep-days"] = "KeepDays",
    };

    /// <summary>Top-level keys the command line may set; anything else is a typo.</summary>
    private static readonly HashSet<string> CommandLineRoots = new(StringComparer.OrdinalIgnoreCase)
    {
        Section, "Logging", "Kestrel", "AllowedHosts", "urls", "http_ports", "https_ports", "environment", "contentRoot", "shutdownTimeoutSeconds",
    };

    /// <summary>
    /// A setting that Read learns to use must be added here too, otherwise its presence in the
    /// section stops the start. Case is ignored, as configuration keys ignore it.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase)
    {
        "Port", "Database", "KeepDays", "Bind", "Model", "IngestKey", "AdminKey", "IngestRequestsPerWindow", "IngestWindowSeconds",
        "HeadersTimeoutSeconds", "MinBodyBytesPerSecond", "BodyGraceSeconds", "LoginHours", "TrustedProxies",
    };

    /// <summary>
    /// The arguments in the host's form (short forms become "--Collector:Port=N"), or null for --help; a
    /// line that cannot be read as options throws a <see cref="FormatException"/> saying which.
    /// </summary>
    public static string[]? Translate(IReadOnlyList<string> args)
    {
        var result = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Help counts only where an option is expected: in "--db -h" the "-h" is taken as the
            // database, and a bad argument before --help throws first.
            if (a is "--help" or "-h") return null;
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
                throw new FormatException($"unexpected argument \"{a}\"");
            // Only the first "=" splits, so a value may hold more of them: "--db=Host=a;Port=1"
            // gives the name "--db" and the value "Host=a;Port=1".
            int eq = a.IndexOf('=');
            string name = eq < 0 ? a : a[..eq];
            string? value = eq < 0 ? null : a[(eq + 1)..];
            if (value is null)
            {
                // A following argument that starts with "--" is read as the next option, not as
                // this one's value; such a value has to be written as "--name=value". A single
                // dash passes, so "--port -1" gets through here and is refused by the range check
                // in Read.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {a} needs a value");
                // Advancing i consumes the value, so the loop does not meet it again as an
                // argument.
                value = args[++i];
            }
            if (ShortForms.TryGetValue(name, out var key))
            {
                result.Add($"--{Section}:{key}={value}");
                continue;
            }
            // Only the part before the first colon is checked: "--Logging:LogLevel:Default" gives
            // "Logging". A misspelt key under Collector therefore passes here and is caught by
            // Read.
            string root = name[2..].Split(':', 2)[0];
            if (!CommandLineRoots.Contains(root)) throw new FormatException($"unknown option \"{name}\"");
            result.Add($"{name}={value}");
        }
        return result.ToArray();
    }

    /// <summary>The options the configuration sets; a malformed setting throws a <see cref="FormatException"/> that names it.</summary>
    public static CollectorOptions Read(IConfiguration configuration)
    {
        var s = configuration.GetSection(Section);
        // Runs before any value is read, so a misspelt name from any configuration source stops
        // the start instead of silently leaving a default in force.
        foreach (var child in s.GetChildren())
        {
            if (!Known.Contains(child.Key))
                throw new FormatException($"{Section}:{child.Key} is not a setting (known: {string.Join(", ", Known)})");
        }
        // Starts from the record's defaults; a setting that is absent leaves its default
        // untouched.
        var o = new CollectorOptions();
        bool explicitAddress = false;
        if (Value(s, "Port") is { } port)
        {
            if (!int.TryParse(port, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) || p is < 0 or > 65535)
                throw new FormatException($"{Section}:Port (--port) needs a port number from 0 to 65535, not \"{port}\"");
            o = o with { Port = p };
            // Set even when the value equals the default, because what matters below is that an
            // address was asked for.
            explicitAddress = true;
        }
        if (Value(s, "Bind") is { } bind)
        {
            // Brackets are stripped before parsing, so "[::1]" and "::1" mean the same. Names
            // other than localhost are not resolved.
            var ip = bind.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
                : IPAddress.TryParse(bind.Trim('[', ']'), out var parsed) ? parsed
                : throw new FormatException($"{Section}:Bind (--bind) needs an IP address such as 127.0.0.1 or 0.0.0.0, not \"{bind}\"");
            o = o with { Bind = ip };
            explicitAddress = true;
        }
        if (Value(s, "Database") is { } db) o = o with { Database = db };
        if (Value(s, "KeepDays") is { } days)
            o = o with { KeepDays = (int)Number(days, "KeepDays", 1, 36_500, whole: true) };
        // Present but empty: no model, every prediction request gets an error.
        if (s["Model"] is { } model) o = o with { ModelFile = model.Length == 0 ? null : model };

        var configured = ListenAddresses.Configured(configuration);
        // Kestrel reads a URL it cannot parse as "any address, port 80": refused here instead.
        foreach (var url in configured) ListenAddresses.Validate(url);
        // Build tests the configured addresses with All, which is true for an empty list, so
        // UseHostAddresses may be set only when there is at least one.
        bool hostAddresses = configured.Count > 0;
        // http_ports and https_ports are no conflict: with "--port 5080" and http_ports 8080,
        // UseHostAddresses becomes false and Build listens on Bind and Port.
        if (explicitAddress && (!string.IsNullOrWhiteSpace(configuration["urls"]) || configuration.GetSection("Kestrel:Endpoints").GetChildren().Any()))
            throw new FormatException($"both {Section}:Port/Bind (--port, --bind) and urls or Kestrel:Endpoints say where to listen: keep one");
        o = o with { UseHostAddresses = !explicitAddress && hostAddresses };

        string? ingest = Key(s, "IngestKey"), admin = Key(s, "AdminKey");
        if (ingest is not null && admin is not null && ingest == admin)
            throw new FormatException($"{Section}:AdminKey must differ from {Section}:IngestKey: the ingest key ships inside every game");
        o = o with { IngestKey = ingest, AdminKey = admin };

        // The upper bound is int.MaxValue, which a double holds exactly, so the cast cannot
        // overflow.
        if (Value(s, "IngestRequestsPerWindow") is { } permits)
            o = o with { IngestRequestsPerWindow = (int)Number(permits, "IngestRequestsPerWindow", 1, int.MaxValue, whole: true) };
        // The lower bound above zero keeps the window from being empty.
        if (Value(s, "IngestWindowSeconds") is { } window)
            o = o with { IngestWindow = TimeSpan.FromSeconds(Number(window, "IngestWindowSeconds", 0.001, 86_400)) };
        if (Value(s, "HeadersTimeoutSeconds") is { } headers)
            o = o with { HeadersTimeout = TimeSpan.FromSeconds(Number(headers, "HeadersTimeoutSeconds", 0.001, 3600)) };
        // Zero is allowed here, unlike for the times around it: Build then sets no minimum rate.
        if (Value(s, "MinBodyBytesPerSecond") is { } rate)
            o = o with { MinBodyBytesPerSecond = Number(rate, "MinBodyBytesPerSecond", 0, 1e9) };
        // Kestrel's MinDataRate throws for a grace period of one second or less; the lower bound
        // of 2 stays clear of that.
        if (Value(s, "BodyGraceSeconds") is { } grace)
            o = o with { BodyGrace = TimeSpan.FromSeconds(Number(grace, "BodyGraceSeconds", 2, 3600)) };
        if (Value(s, "LoginHours") is { } hours)
            o = o with { LoginLifetime = TimeSpan.FromHours(Number(hours, "LoginHours", 0.01, 24 * 90)) };

        if (Value(s, "TrustedProxies") is { } proxies)
        {
            var list = new List<IPAddress>();
            // Text holding only separators gives an empty list, which Build treats like no proxies
            // at all.
            foreach (var p in proxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                list.Add(IPAddress.TryParse(p, out var ip) ? ip : throw new FormatException($"{Section}:TrustedProxies needs IP addresses separated by \";\", not \"{p}\""));
            o = o with { TrustedProxies = list };
        }
        // Read from the root, not from the Collector section. When the key is absent the option
        // stays null and Build picks the names.
        if (configuration["AllowedHosts"] is { } hosts)
        {
            var list = hosts.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (list.Length == 0) throw new FormatException("AllowedHosts is empty: name the host names the collector answers to, or *");
            o = o with { AllowedHosts = list };
        }
        return o;
    }

    /// <summary>
    /// Empty counts as absent. Length is tested before trimming, so a value of spaces comes back as
    /// empty text, which the number parsers refuse.
    /// </summary>
    private static string? Value(IConfigurationSection s, string key) => s[key] is { Length: > 0 } v ? v.Trim() : null;

    /// <summary>A key's text; the message never shows it.</summary>
    private static string? Key(IConfigurationSection s, string name)
    {
        var v = s[name];
        if (string.IsNullOrEmpty(v)) return null;
        // The text is not trimmed as in Value: whitespace anywhere, even at the ends, is refused.
        if (v.Length < MinKeyLength || v.Any(char.IsWhiteSpace))
            throw new FormatException($"{Section}:{name} needs at least {MinKeyLength} characters and no spaces (for example: openssl rand -hex 24)");
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive. Exponents are accepted, so "1e3" passes as the whole number 1000,
    /// while "2.5" fails when whole is set because its floor is 2.
    /// </summary>
    private static double Number(string v, string name, double min, double max, bool whole = false)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || d < min || d > max || (whole && d != Math.Floor(d)))
            throw new FormatException($"{Section}:{name} needs {(whole ? "a whole number" : "a number")} from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{v}\"");
        return d;
    }
}

/// <summary>Where the host's own settings (urls, ports, Kestrel's endpoints) make the collector listen.</summary>
public static class ListenAddresses
{
    /// <summary>The URLs the configuration names, "http://*:N" for a bare port.</summary>
    public static IReadOnlyList<string> Configured(IConfiguration c)
    {
        var list = new List<string>();
        static IEnumerable<string> Split(string? v) => (v ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The sources are ranked, not merged: endpoints hide urls, and urls hide the ports. An
        // endpoint without a Url adds nothing.
        foreach (var endpoint in c.GetSection("Kestrel:Endpoints").GetChildren())
            if (endpoint["Url"] is { Length: > 0 } url) list.Add(url);
        if (list.Count > 0) return list;
        list.AddRange(Split(c["urls"]));
        if (list.Count > 0) return list;
        list.AddRange(Split(c["http_ports"]).Select(p => "http://*:" + p));
        list.AddRange(Split(c["https_ports"]).Select(p => "https://*:" + p));
        return list;
    }

    /// <summary>Throws a <see cref="FormatException"/> unless the URL is http or https with a port number, if any, from 0 to 65535.</summary>
    public static void Validate(string url)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        string s = scheme < 0 ? "" : url[..scheme];
        string rest = scheme < 0 ? url : url[(scheme + 3)..];
        int slash = rest.IndexOf('/');
        string authority = slash >= 0 ? rest[..slash] : rest;
        string host = Host(url);
        // The port is what follows the host: "localhost:5080" gives "5080". With no port, "80"
        // merely satisfies the check below, for https too; other leftovers, as in "[::1]5080",
        // become "x", which cannot parse.
        string port = authority.Length > host.Length && authority[host.Length] == ':' ? authority[(host.Length + 1)..] : authority.Length == host.Length ? "80" : "x";
        bool ok = (s.Equals("http", StringComparison.OrdinalIgnoreCase) || s.Equals("https", StringComparison.OrdinalIgnoreCase))
            && host.Length > 0 && int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535;
        if (!ok) throw new FormatException($"the address \"{url}\" is not http:// or https:// with a host and a port number from 0 to 65535");
    }

    /// <summary>The host part of a URL as a Host header carries it ("[::1]" with brackets).</summary>
    public static string Host(string url)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        string rest = scheme < 0 ? url : url[(scheme + 3)..];
        int slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        // A bracketed host is cut after "]" because its own colons would break the split. Without
        // a closing bracket the result is empty, which Validate refuses.
        return rest.StartsWith('[') ? rest[..(rest.IndexOf(']') + 1)] : rest.Split(':')[0];
    }

    /// <summary>Whether the URL's host is this machine only (localhost, 127.0.0.0/8, [::1]); a wildcard or a name is not.</summary>
    public static bool IsLoopback(string url)
    {
        string host = Host(url);
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
