namespace Velmora;

/// <summary>
/// Where the revenue experiments reach their model server: the launch option --model-server, else the
/// setting <see cref="VelmoraSettings.ModelServerUrl"/>. The address is the server's root; the two
/// paths are added to it. The same rule as the collector's holds: https anywhere, plain http only to
/// this machine.
/// </summary>
public static class ModelServerAddress
{
    public const string Default = "http://127.0.0.1:5080";
    public const string FeaturesPath = "/ml_features";
    public const string RevenuePath = "/ml_revenue";

    /// <summary>The address given on the command line, or null. A launch setting: engine restarts keep it.</summary>
    public static string? LaunchOverride { get; set; }

    /// <summary>The address asked for: the launch option, else the settings, else <see cref="Default"/>.</summary>
    public static string Configured => LaunchOverride ?? VelmoraSettings.ins?.ModelServerUrl ?? Default;

    /// <summary>
    /// The two endpoints under an accepted root address, keeping its query string. An empty one means "no model server" (no
    /// reason given); a refused one comes with the reason, ready for a warning.
    /// </summary>
    public static bool TryAccept(string? text, out Uri? features, out Uri? revenue, out string? reason)
    {
        features = revenue = null;
        if (!CollectorAddress.TryAccept(text, out var root, out reason)) return false;
        var left = root!.GetLeftPart(UriPartial.Path).TrimEnd('/');
        // The query carries the collector's ingest key: without it every request is refused.
        var query = root.Query;
        features = new Uri(left + FeaturesPath + query);
        revenue = new Uri(left + RevenuePath + query);
        return true;
    }
}
