using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The endpoint logic: each event becomes one flat JSON object kept in a local log that survives
/// restarts; the frame update sends the log to the collector in batches (form field "datas"), no
/// more often than every <see cref="pushInterval"/> seconds, and puts a failed batch back. Every
/// failure lengthens the interval by a second; a success resets it.
/// </summary>
public abstract class EndpointStandard : Endpoint
{
    /// <summary>Seconds a request may take before it counts as a connection error.</summary>
    public const float RequestTimeoutSeconds = 10f;

    /// <summary>
    /// The clock a request's time is measured on. The network works in wall time, also while a
    /// headless game runs its frames faster than that; tests put a clock of their own here (a launch
    /// setting: engine restarts keep it).
    /// </summary>
    public static TimeProvider RequestClock { get; set; } = TimeProvider.System;

    /// <summary>Events in batches the collector has accepted, over the whole process (a simulator reads it per launch).</summary>
    public static long Delivered { get; private set; }

    /// <summary>Longest wait for the collector when the application quits.</summary>
    public static readonly TimeSpan QuitFlushBudget = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Characters of JSON in one batch. Form encoding at most triples them, so a batch stays under the
    /// collector's 4 MB limit even after a long outage filled the log.
    /// </summary>
    public const int MaxBatchChars = 1_000_000;

    // One client for every endpoint: connections to the collector are kept and reused.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(RequestTimeoutSeconds),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public EventLog eventLog = new();
    public bool isRequestRunning;
    public float initialPushInterval = 3f;
    public float pushInterval = 3f;
    public float lastPush;
    protected readonly INativeAnalytics analyticsClass = NativeAnalytics.Current;

    private Uri? _collector;
    private bool _toldWhereEventsWait;

    /// <summary>How to start a collector on this machine, said once when none answers.</summary>
    public const string CollectorStartHint = "dotnet run --project tools/Collector";
    private Flight? _flight;
    private bool _sendAgainAtOnce;

    // Capped: the batch stopped at its size limit and events were left behind.
    private sealed record Flight(List<string> Batch, bool Capped, Task<(RequestOutcome outcome, string error)> Send, long Started, CancellationTokenSource Cancel);

    public abstract int API_VERSION { get; }
    public abstract string API_ENDPOINT { get; }
    public abstract string EVENT_LOG_FILE { get; }
    public abstract EndpointType LoggerType { get; }

    /// <summary>Hands the compact JSON text of one event to the platform's native sender.</summary>
    public abstract void LogAndroidEvent(string json);

    public string EventLogPath => Application.TemporaryCachePath + "/" + EVENT_LOG_FILE + API_VERSION.ToString(CultureInfo.InvariantCulture);

    /// <summary>The accepted collector address, or null: then events stay in the log.</summary>
    public Uri? Collector => _collector;

    /// <summary>The send of the request in flight, for callers that must wait on the collector's answer.</summary>
    internal Task? RequestInFlight => _flight?.Send;

    private static double Now => Time.RealtimeSinceStartupAsDouble;

    public virtual void Init()
    {
        eventLog = new EventLog();
        float interval = VelmoraSettings.ins?.PushInterval ?? 3f;
        initialPushInterval = pushInterval = interval > 0f ? interval : 3f;
        var configured = API_ENDPOINT;
        if (CollectorAddress.TryAccept(configured, out _collector, out var reason))
            Log.Info($"API:{LoggerType}:collector {_collector!.Scheme}://{_collector.Authority}");
        else if (reason is not null)
            Log.Warning($"API:{LoggerType}:collector refused: {reason}; events stay in the local log");
        LoadEventLog();
    }

    // ---------------------------------------------------------------- events

    public virtual void LogEvent(string eventName, Dictionary<string, object?> parameters)
    {
        parameters[AnalyticsReservedFields.API_VERSION] = API_VERSION;
        string text;
        try
        {
            var json = new JsonObject();
            foreach (var kv in Analytics.GetABTestParameters()) AddValue(json, kv.Key, kv.Value);
            if (Analytics.ExperimentParameters?.Invoke() is { } experiments)
                foreach (var kv in experiments) AddValue(json, kv.Key, kv.Value);
            AddValuesFromDictionaryToJsonObject(json, parameters);
            json[AnalyticsReservedFields.TYPE] = eventName;
            text = json.ToJsonString();
        }
        catch (Exception e)
        {
            // A ready JSON value can hold an object that cannot be written (a cycle, a failing property):
            // that one event is dropped, the ones before and after it go out as usual.
            Log.Error($"Analytics event {eventName} cannot be serialised: {e.GetType().Name}: {e.Message}");
            return;
        }
        eventLog.Push(text);
        LogAndroidEvent(text);
        if (Analytics.LogsDebug) Log.Debug(text);
    }

    public static void AddValuesFromDictionaryToJsonObject(JsonObject jSONObject, Dictionary<string, object?> parameters)
    {
        foreach (var kv in parameters) AddValue(jSONObject, kv.Key, kv.Value);
    }

    private static void AddValue(JsonObject json, string key, object? value)
    {
        var node = ObjToJSON(key, value, out bool ok);
        if (ok) json[key] = node;
    }

    /// <summary>A parameter value as JSON: numbers, strings, enumeration names, booleans and ready JSON; anything else is dropped with an error.</summary>
    public static JsonNode? ObjToJSON(string key, object? val) => ObjToJSON(key, val, out _);

    private static JsonNode? ObjToJSON(string key, object? val, out bool ok)
    {
        ok = true;
        switch (val)
        {
            case int i: return JsonValue.Create((double)i);
            case long l: return JsonValue.Create((double)l);
            // A float goes through its shortest text, so 0.3f is sent as 0.3 and not 0.30000001192092896.
            case float f when float.IsFinite(f): return JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
            case double d when double.IsFinite(d): return JsonValue.Create(d);
            case decimal m: return JsonValue.Create((double)m);
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case Enum e: return JsonValue.Create(e.ToString());
            case JsonNode n: return n.DeepClone();
            case JsonElement el: return JsonNode.Parse(el.GetRawText());
        }
        ok = false;
        if (Analytics.LogsErrors)
            Log.Error("Analytics property : " + key + " has invalid type of: " + (val is null ? "null" : val.GetType().Name));
        return null;
    }

    public virtual void Update(float deltaTime)
    {
        if (_collector is null || isRequestRunning || eventLog.Count == 0) return;
        if (!_sendAgainAtOnce && Now - lastPush < pushInterval) return;
        APIRequest();
    }

    // ---------------------------------------------------------------- the log file

    public virtual void SaveEventLog()
    {
        ReportDropped();
        var list = eventLog.ToList();
        if (Analytics.LogsDebug) Log.Debug("SaveEventLog:" + list.Count);
        try
        {
            AtomicFile.WriteAllText(EventLogPath, JsonSerializer.Serialize(list));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("SaveEventLog: " + e.Message);
        }
    }

    public virtual void LoadEventLog()
    {
        var path = EventLogPath;
        if (!File.Exists(path)) return;
        List<string>? list;
        try
        {
            list = JsonSerializer.Deserialize<List<string>>(File.ReadAllText(path)) ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string? aside = null;
            try { aside = AtomicFile.MoveAside(path); }
            catch (IOException) { }
            Log.Warning($"LoadEventLog: damaged event log ({e.Message}); moved to {aside ?? "(could not move)"} and starting empty");
            return;
        }
        if (Analytics.LogsDebug) Log.Debug("LoadEventLog:" + list.Count);
        // The file is written top first: pushing from its end keeps the newest event on top across a restart.
        int unreadable = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (IsEvent(list[i])) eventLog.Push(list[i]);
            else unreadable++;
        }
        // An entry that is no event cannot be sent as one: it is dropped and counted, never sent again and again.
        if (unreadable > 0) Log.Warning($"LoadEventLog: dropped {unreadable} unreadable event(s) of {list.Count}");
        ReportDropped();
    }

    private static bool IsEvent(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object
                   && root.TryGetProperty(AnalyticsReservedFields.EVENT_ID, out var id) && id.ValueKind == JsonValueKind.String
                   && root.TryGetProperty(AnalyticsReservedFields.TYPE, out var type) && type.ValueKind == JsonValueKind.String;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void ReportDropped()
    {
        int dropped = eventLog.TakeDropped();
        if (dropped > 0) Log.Warning($"API:{LoggerType}:event log full ({eventLog.Capacity} events): dropped the {dropped} oldest");
    }

    // ---------------------------------------------------------------- sending

    /// <summary>Starts sending the log (newest first) and returns at once; nothing happens while a request runs or without a collector.</summary>
    public void APIRequest()
    {
        if (isRequestRunning || _collector is null) return;
        var flight = Start(_collector);
        if (flight is null) return;
        AwaitFlight(flight).Skip();
    }

    private Flight? Start(Uri collector)
    {
        var batch = eventLog.PopBatch(MaxBatchChars);
        if (batch.Count == 0) return null;
        isRequestRunning = true;
        lastPush = (float)Now;
        _sendAgainAtOnce = false;
        // Shown at every level: the count says the pipeline works and carries no identifier.
        Log.Info($"API:{LoggerType}:{batch.Count}");
        if (Analytics.LogsDebug) Log.Debug("APIRequest: [" + string.Join(",", batch) + "]");
        var cancel = new CancellationTokenSource();
        // Joining and form-encoding a large batch is left to a worker, away from the frame.
        var send = Task.Run(() => Send(collector, batch, cancel.Token));
        return _flight = new Flight(batch, eventLog.Count > 0, send, RequestClock.GetTimestamp(), cancel);
    }

    private async Task AwaitFlight(Flight flight)
    {
        while (!flight.Send.IsCompleted && RequestClock.GetElapsedTime(flight.Started).TotalSeconds < RequestTimeoutSeconds)
            await EngineTimers.Delay(100);
        if (!ReferenceEquals(_flight, flight)) return;
        Finish(flight, flight.Send.IsCompleted ? flight.Send.Result : (RequestOutcome.ConnectionError, "no answer within 10 seconds"));
        // One frame passes before the next request may start.
        await EngineTimers.Delay(0);
        isRequestRunning = false;
    }

    private static async Task<(RequestOutcome, string)> Send(Uri collector, List<string> batch, CancellationToken token)
    {
        try
        {
            var body = "[" + string.Join(",", batch) + "]";
            using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", body) });
            using var request = new HttpRequestMessage(HttpMethod.Post, collector) { Content = content };
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (RequestOutcome.ProtocolError, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            return (RequestOutcome.Success, "");
        }
        catch (OperationCanceledException)
        {
            return (RequestOutcome.ConnectionError, "no answer in time");
        }
        catch (HttpRequestException e)
        {
            return (RequestOutcome.ConnectionError, e.HttpRequestError + ": " + e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UriFormatException)
        {
            return (RequestOutcome.ConnectionError, e.Message);
        }
    }

    private void Finish(Flight flight, (RequestOutcome outcome, string error) result)
    {
        if (!ReferenceEquals(_flight, flight)) return;
        _flight = null;
        flight.Cancel.Cancel();
        flight.Cancel.Dispose();
        if (result.outcome is RequestOutcome.ConnectionError or RequestOutcome.ProtocolError)
        {
            if (Analytics.Level is LogLevel.DEBUG or LogLevel.WARNING) Log.Warning($"API ERROR: {LoggerType} {result.error}");
            if (result.outcome == RequestOutcome.ConnectionError && !_toldWhereEventsWait)
            {
                // The repeated error alone does not say that nothing is lost, nor what to do about it.
                _toldWhereEventsWait = true;
                Log.Warning($"API:{LoggerType}: no collector answers at {_collector!.Scheme}://{_collector.Authority}; the events wait in {EventLogPath} "
                    + $"and go out when one does (start one with: {CollectorStartHint})");
            }
            // Pushed back in batch order: the oldest event of the batch ends on top.
            foreach (var e in flight.Batch) eventLog.Push(e);
            pushInterval += 1f;
        }
        else
        {
            pushInterval = initialPushInterval;
            if (result.outcome == RequestOutcome.Success) Delivered += flight.Batch.Count;
            // A batch cut at its size limit left events behind: the next one goes without waiting.
            _sendAgainAtOnce = flight.Capped && eventLog.Count > 0;
        }
        if (Analytics.LogsDebug) Log.Debug("APIResult:" + result.outcome);
        lastPush = (float)Now;
        SaveEventLog();
    }

    /// <summary>
    /// At quit the frames have stopped: waits for a request in flight, then sends what is left, for at
    /// most <see cref="QuitFlushBudget"/> in all, so a run in a throw-away folder still delivers its events.
    /// </summary>
    public void FlushBeforeQuit()
    {
        if (_collector is null) return;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var flight = _flight ?? Start(_collector);
            if (flight is null) return;
            var left = QuitFlushBudget - watch.Elapsed;
            bool answered = left > TimeSpan.Zero && WaitQuietly(flight.Send, left);
            Finish(flight, answered ? flight.Send.Result : (RequestOutcome.ConnectionError, "no answer before quitting"));
            isRequestRunning = false;
            if (!answered || pushInterval != initialPushInterval || eventLog.Count == 0 || watch.Elapsed >= QuitFlushBudget) return;
        }
    }

    private static bool WaitQuietly(Task task, TimeSpan timeout)
    {
        try
        {
            return task.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }
}
