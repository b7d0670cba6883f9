using System.Globalization;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>One ad impression's revenue as the attribution service takes it.</summary>
public sealed record AttributionAdRevenue(string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement)
{
    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} network={3} unit={4} placement={5}", Source, Revenue, Currency, Network, AdUnit, Placement);
}

/// <summary>Where the attribution service reports to: its test servers or the live ones.</summary>
public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>How much the attribution service itself logs.</summary>
public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Suppress,
}

/// <summary>
/// Where the attribution service says the install came from. Any field may be empty. <see cref="Adid"/> is the
/// service's device identifier: the plain text leaves it out, so that a log above debug level never holds it.
/// </summary>
public sealed class AttributionRecord
{
    public string Adid { get; set; } = "";
    public string Network { get; set; } = "";
    public string Adgroup { get; set; } = "";
    public string Campaign { get; set; } = "";
    public string Creative { get; set; } = "";
    public string ClickLabel { get; set; } = "";
    public string TrackerName { get; set; } = "";
    public string TrackerToken { get; set; } = "";

    public AttributionRecord Copy() => (AttributionRecord)MemberwiseClone();

    public override string ToString() => Describe(withAdid: false);

    /// <summary>Every field as key=value; the identifier only when asked for (debug traces).</summary>
    public string Describe(bool withAdid)
        => $"adid={(withAdid ? Adid : Adid.Length > 0 ? "(set)" : "")} network={Network} adgroup={Adgroup} campaign={Campaign} creative={Creative} "
           + $"clickLabel={ClickLabel} trackerName={TrackerName} trackerToken={TrackerToken}";
}

/// <summary>What the attribution service is started with.</summary>
public sealed record AttributionConfig(string AppToken, AttributionEnvironment Environment, bool SendInBackground,
    Action<AttributionRecord> AttributionChanged, AttributionLogLevel LogLevel)
{
    public override string ToString() => $"environment={Environment} sendInBackground={SendInBackground} logLevel={LogLevel}";
}

/// <summary>
/// The outside attribution service: started once with a configuration, it takes event tokens and ad revenue
/// (held while it is offline) and reports the install's attribution through the configuration's callback,
/// on a thread of its own. Calls are made on the main thread.
/// </summary>
public interface IAttributionService
{
    void Start(AttributionConfig config);
    void SetOfflineMode(bool offline);
    void TrackEvent(string eventToken);
    void TrackAdRevenue(AttributionAdRevenue revenue);
}

/// <summary>The attribution service's object in the scene, as its library ships one; the service runs while the game does.</summary>
public sealed class AttributionComponent : Behaviour
{
}

/// <summary>One item the attribution service was asked to send: an event token or an ad revenue.</summary>
public sealed record AttributionItem(string? EventToken, AttributionAdRevenue? AdRevenue)
{
    public override string ToString() => EventToken is not null ? "event " + EventToken : "adRevenue " + AdRevenue;
}

/// <summary>
/// The desktop's attribution service. It keeps what it is asked to send until it has started and while it is
/// offline, and "sends" it (to <see cref="Sent"/>) when it can, in the order asked; some time after its start
/// it reports the attribution of <see cref="AttributionStandInSettings"/> on a thread-pool thread (held, too,
/// while it is offline). Everything it receives and sends shows in the log at debug level.
/// </summary>
public sealed class DesktopAttribution : IAttributionService
{
    private readonly object _gate = new();
    private readonly List<AttributionItem> _waiting = new();
    private readonly List<AttributionItem> _sent = new();
    private readonly AdServiceThreads.CallbackChannel _channel = new();
    private readonly AttributionStandInSettings _settings;
    private AttributionConfig? _config;
    private bool _offline;
    private bool _attributionDue;

    public DesktopAttribution(AttributionStandInSettings settings) => _settings = settings;

    public DesktopAttribution() : this(new AttributionStandInSettings())
    {
    }

    public AttributionConfig? Config
    {
        get { lock (_gate) return _config; }
    }

    public bool Started => Config is not null;

    public bool Offline
    {
        get { lock (_gate) return _offline; }
    }

    /// <summary>What has been sent, oldest first.</summary>
    public IReadOnlyList<AttributionItem> Sent
    {
        get { lock (_gate) return _sent.ToArray(); }
    }

    /// <summary>What waits for the start or for the service to be online again, oldest first.</summary>
    public IReadOnlyList<AttributionItem> Waiting
    {
        get { lock (_gate) return _waiting.ToArray(); }
    }

    public IReadOnlyList<string> SentTokens => Sent.Where(i => i.EventToken is not null).Select(i => i.EventToken!).ToList();

    public IReadOnlyList<AttributionAdRevenue> Revenue => Sent.Where(i => i.AdRevenue is not null).Select(i => i.AdRevenue!).ToList();

    /// <summary>Attribution reports handed to the configuration's callback.</summary>
    public int AttributionsReported => Volatile.Read(ref _reported);

    private int _reported;

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_gate)
        {
            if (_config is not null)
            {
                Log.Warning("AttributionStandIn:started twice; the first configuration stays");
                return;
            }
            if (string.IsNullOrEmpty(config.AppToken))
            {
                Log.Warning("AttributionStandIn:no app token; the service does not start");
                return;
            }
            _config = config;
            Log.Debug($"AttributionStandIn:start appToken={config.AppToken} {config}");
            SendWaiting();
        }
        if (!_settings.ReportAttribution) return;
        AdServiceThreads.After(_settings.AttributionSeconds, () =>
        {
            lock (_gate) _attributionDue = true;
            ReportIfOnline();
        });
    }

    public void SetOfflineMode(bool offline)
    {
        lock (_gate)
        {
            Log.Debug($"AttributionStandIn:offline={offline}");
            _offline = offline;
            if (!offline) SendWaiting();
        }
        if (!offline) ReportIfOnline();
    }

    public void TrackEvent(string eventToken) => Track(new AttributionItem(eventToken, null));

    public void TrackAdRevenue(AttributionAdRevenue revenue) => Track(new AttributionItem(null, revenue));

    private void Track(AttributionItem item)
    {
        lock (_gate)
        {
            if (_config is null || _offline)
            {
                _waiting.Add(item);
                Log.Debug($"AttributionStandIn:kept {item} ({(_config is null ? "not started" : "offline")})");
                return;
            }
            Send(item);
        }
    }

    // Under the gate.
    private void SendWaiting()
    {
        if (_config is null || _offline) return;
        foreach (var item in _waiting) Send(item);
        _waiting.Clear();
    }

    private void Send(AttributionItem item)
    {
        _sent.Add(item);
        Log.Debug("AttributionStandIn:sent " + item);
    }

    private void ReportIfOnline()
    {
        Action<AttributionRecord> callback;
        lock (_gate)
        {
            if (!_attributionDue || _offline || _config is null) return;
            _attributionDue = false;
            callback = _config.AttributionChanged;
        }
        var record = _settings.Attribution.Copy();
        Log.Debug("AttributionStandIn:attribution " + record.Describe(withAdid: true));
        _channel.Post(() =>
        {
            Interlocked.Increment(ref _reported);
            callback(record);
        });
    }
}
