using Mintline.Engine;

namespace Velmora.Platform;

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
