using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// Server-side experiments on ad revenue. At the first launch that lists experiments the device
/// enrols in all of them; each is active for a share of the devices. While one was active at
/// start-up, every ad payment is forwarded to the model server ("/ml_revenue"); the game can ask it
/// for a yes/no prediction under an experiment ("/ml_features"); every analytics event carries one
/// flag per active experiment. The component on the persistent object "VelmoraML" sends the queued
/// payments each frame.
/// </summary>
public sealed class MachineLearning : Behaviour
{
    public const string ObjectName = "VelmoraML";
    public const string NewInstallKey = "ML_NEW_INSTALL";

    /// <summary>Prefix of the enrolment flag in the preferences and of the experiment member of every event.</summary>
    public const string ExperimentKeyPrefix = "experiment_";

    /// <summary>The member naming a revenue report, so that the model server stores each once.</summary>
    public const string ReportIdKey = "report_id";

    /// <summary>The ad types of a revenue report.</summary>
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string Banner = "banner";

    public readonly record struct RevenueEvent(string adType, float revenue);

    public static MachineLearning? _instance;
    public static VelmoraSettings? settings;
    public static readonly List<Experiment> Experiments = new();
    public static Uri? FeatureEndpoint;
    public static Uri? RevenueEndpoint;

    /// <summary>
    /// How requests reach the model server (tests put a recorder here). A launch setting: engine
    /// restarts keep it.
    /// </summary>
    public static IModelServerTransport Transport { get; set; } = new HttpModelServerTransport();

    // Filled from any thread under its own lock; the main thread moves it into the working list.
    private static readonly Queue<RevenueEvent> receivedRevenueQueue = new();
    private static readonly List<RevenueEvent> receivedRevenueList = new();

    // Decided once at start-up: an experiment that becomes active later in the run changes nothing.
    private static volatile bool forwardsRevenue;

    // The requests waiting for the model server, for callers that must wait on its answer.
    private static readonly HashSet<Task<ModelServerReply>> requestsInFlight = new();

    [EngineReset]
    private static void ResetStatics()
    {
        _instance = null;
        settings = null;
        Experiments.Clear();
        FeatureEndpoint = null;
        RevenueEndpoint = null;
        forwardsRevenue = false;
        lock (receivedRevenueQueue) receivedRevenueQueue.Clear();
        receivedRevenueList.Clear();
        requestsInFlight.Clear();
    }

    internal static IReadOnlyCollection<Task<ModelServerReply>> RequestsInFlight => requestsInFlight;

    /// <summary>True when payments are forwarded: an experiment was active at start-up.</summary>
    public static bool ForwardsRevenue => forwardsRevenue;

    // ---------------------------------------------------------------- start-up

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
    {
        VelmoApp.InitAfterSceneLoad.Register(true, InitAfterSceneLoad, ViewCore.ConstClient, -1);
        Analytics.ExperimentParameters = GetExperimentParameters;
    }

    public static Task InitAfterSceneLoad(object? value)
    {
        if (_instance is null)
        {
            var holder = new SceneObject(ObjectName);
            holder.SetActive(false);
            DontDestroyOnLoad(holder);
            _instance = holder.AddComponent<MachineLearning>();
            holder.SetActive(true);
            _instance.Init();
        }
        return ExtTask.WaitInstant();
    }

    /// <summary>Enrols a first launch in every listed experiment; later launches keep only the experiments they enrolled in.</summary>
    public void Init()
    {
        settings = VelmoraSettings.ins;
        var elements = settings?.ExperimentElements;
        if (elements is null || elements.Count == 0) return;
        bool newInstall = IsNewInstall;
        foreach (var element in elements)
        {
            var key = ExperimentKeyPrefix + element.ExperimentID;
            if (newInstall) DevicePrefs.SetInt(key, 1);
            else if (DevicePrefs.GetInt(key, 0) != 1) continue;
            Experiments.Add(new Experiment(element.ExperimentID, element.Percent));
        }
        if (ModelServerAddress.TryAccept(ModelServerAddress.Configured, out FeatureEndpoint, out RevenueEndpoint, out var reason))
            Log.Info($"MachineLearning:model server {FeatureEndpoint!.Scheme}://{FeatureEndpoint.Authority}");
        else if (reason is not null)
            Log.Warning($"MachineLearning:model server refused: {reason}; no revenue reports or predictions");
        forwardsRevenue = Experiments.Any(e => e.IsActive);
        if (forwardsRevenue) ListenToAdRevenue(AdServices.Mediation);
    }

    // Every payment of the three formats, whatever its ad unit, straight from the service's thread: the
    // handlers only queue it.
    private static void ListenToAdRevenue(IMediationService mediation)
    {
        mediation.Interstitial.RevenuePaid += (_, info) => OnPaid(Interstitial, info);
        mediation.Rewarded.RevenuePaid += (_, info) => OnPaid(Rewarded, info);
        mediation.Banner.RevenuePaid += (_, info) => OnPaid(Banner, info);
    }

    private static void OnPaid(string adType, AdInfo? info)
    {
        if (info is not null) OnAdRevenue(adType, (float)info.Revenue);
    }

    /// <summary>True exactly once: reading it marks the enrolment as done.</summary>
    public static bool IsNewInstall
    {
        get
        {
            if (DevicePrefs.GetInt(NewInstallKey, 0) != 0) return false;
            DevicePrefs.SetInt(NewInstallKey, 1);
            return true;
        }
    }

    // ---------------------------------------------------------------- experiments

    /// <summary>One member "experiment_" + id, true, per active experiment: every analytics event carries them.</summary>
    public static Dictionary<string, object?> GetExperimentParameters()
    {
        var p = new Dictionary<string, object?>(Experiments.Count);
        foreach (var e in Experiments)
            if (e.IsActive) p[ExperimentKeyPrefix + e.experimentId] = true;
        return p;
    }

    public static bool IsExperimentActive(string experimentId)
        => Experiments.Any(e => e.experimentId == experimentId && e.IsActive);

    // ---------------------------------------------------------------- revenue

    /// <summary>
    /// One ad payment in US dollars (<paramref name="adType"/>: <see cref="Interstitial"/>,
    /// <see cref="Rewarded"/> or <see cref="Banner"/>). Callable from any thread: it only queues the
    /// payment, and only while payments are forwarded; the next frame sends it.
    /// </summary>
    public static void OnAdRevenue(string adType, float revenue)
    {
        if (!forwardsRevenue) return;
        lock (receivedRevenueQueue) receivedRevenueQueue.Enqueue(new RevenueEvent(adType, revenue));
    }

    protected override void Update()
    {
        lock (receivedRevenueQueue)
        {
            while (receivedRevenueQueue.Count > 0) receivedRevenueList.Add(receivedRevenueQueue.Dequeue());
        }
        foreach (var e in receivedRevenueList)
            ReportExperimentRevenue(new Dictionary<string, object?> { ["ad_type"] = e.adType, ["revenue"] = e.revenue });
        receivedRevenueList.Clear();
    }

    /// <summary>Sends one revenue report to the model server; the answer is not read and nothing is retried.</summary>
    public static void ReportExperimentRevenue(Dictionary<string, object?> revenuData)
    {
        if (Experiments.Count == 0 || RevenueEndpoint is null) return;
        var json = GetExperimentDefaultJsonObject();
        AddDictionaryToJsonObject(revenuData, json);
        // One id per payment: a report that reaches the server twice is counted once.
        json[ReportIdKey] = Guid.NewGuid().ToString();
        RevenueReport(RevenueEndpoint, json.ToJsonString()).Skip();
    }

    private static async Task RevenueReport(Uri endpoint, string body)
    {
        var reply = await Post(endpoint, body);
        if (Analytics.LogsDebug) Log.Debug($"MachineLearning:revenue:{reply.Outcome} {reply.Error}");
    }

    // ---------------------------------------------------------------- predictions

    /// <summary>
    /// Asks the model server for a prediction under an experiment the device is enrolled in, active
    /// or not. <paramref name="callback"/> runs exactly once on the main thread: (true, prediction),
    /// or (false, 0) for an unknown experiment (at once), a refused request, an error answer or one
    /// that cannot be read.
    /// </summary>
    public static void PredictBooleanWithExperiment(string experimentId, Dictionary<string, object?>? features, Action<bool, int> callback)
    {
        if (!Experiments.Any(e => e.experimentId == experimentId))
        {
            Log.Warning("MachineLearning:Experiment not found: " + experimentId);
            Call(callback, false, 0);
            return;
        }
        if (FeatureEndpoint is null)
        {
            if (Analytics.LogsDebug) Log.Debug("MachineLearning:prediction:no model server");
            Call(callback, false, 0);
            return;
        }
        var json = GetExperimentDefaultJsonObject();
        AddDictionaryToJsonObject(features, json);
        json["experiment_id"] = experimentId;
        Predict(FeatureEndpoint, json.ToJsonString(), callback).Skip();
    }

    private static async Task Predict(Uri endpoint, string body, Action<bool, int> callback)
    {
        var reply = await Post(endpoint, body);
        var (success, prediction) = reply.Outcome == RequestOutcome.Success ? ParsePrediction(reply.Body) : (false, 0);
        if (Analytics.LogsDebug) Log.Debug($"MachineLearning:prediction:{reply.Outcome} {reply.Error} {success} {prediction}");
        Call(callback, success, prediction);
    }

    /// <summary>The answer's prediction: "err" true, a prediction that is no whole number or text that is no JSON object fails.</summary>
    internal static (bool success, int prediction) ParsePrediction(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (false, 0);
            if (root.TryGetProperty("err", out var err) && err.ValueKind == JsonValueKind.True) return (false, 0);
            if (!root.TryGetProperty("prediction", out var p)) return (false, 0);
            if (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int n)) return (true, n);
            if (p.ValueKind == JsonValueKind.String && int.TryParse(p.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return (true, n);
            return (false, 0);
        }
        catch (JsonException)
        {
            return (false, 0);
        }
    }

    private static void Call(Action<bool, int> callback, bool success, int prediction)
    {
        try
        {
            callback(success, prediction);
        }
        catch (Exception e)
        {
            // The caller's failure is its own: it is logged, and the callback is not called again.
            Log.Error("MachineLearning:prediction callback failed", e);
        }
    }

    // ---------------------------------------------------------------- requests

    // Waits on the main thread, one frame at least, then checking every 100 ms on the engine's clock,
    // for at most the endpoint's timeout measured on the request clock.
    private static async Task<ModelServerReply> Post(Uri endpoint, string body)
    {
        var cancel = new CancellationTokenSource();
        var send = Transport.PostData(endpoint, body, cancel.Token);
        requestsInFlight.Add(send);
        try
        {
            long started = EndpointStandard.RequestClock.GetTimestamp();
            await EngineTimers.Delay(0);
            while (!send.IsCompleted && EndpointStandard.RequestClock.GetElapsedTime(started).TotalSeconds < EndpointStandard.RequestTimeoutSeconds)
                await EngineTimers.Delay(100);
            if (send.IsCompletedSuccessfully) return send.Result;
            return new ModelServerReply(RequestOutcome.ConnectionError, "", send.IsCompleted ? "the request failed" : "no answer within 10 seconds");
        }
        finally
        {
            requestsInFlight.Remove(send);
            cancel.Cancel();
            cancel.Dispose();
        }
    }

    // ---------------------------------------------------------------- request bodies

    /// <summary>The members both requests begin with: device, application, session, time and system.</summary>
    public static JsonObject GetExperimentDefaultJsonObject() => new()
    {
        ["udid"] = DeviceInfo.Current.DeviceId,
        ["app_id"] = Application.Identifier,
        ["version"] = Application.Version,
        ["sid"] = Analytics.SESSION_ID,
        // Whole milliseconds in single precision: the server reads the time at that grain.
        ["time"] = (float)Analytics.NowMilliseconds(),
        ["os"] = Application.Platform switch
        {
            RuntimePlatform.Android => "android",
            RuntimePlatform.IPhonePlayer => "ios",
            _ => "editor",
        },
    };

    /// <summary>Adds numbers, texts, enumeration names and booleans; null values and other kinds are left out without a message.</summary>
    public static void AddDictionaryToJsonObject(Dictionary<string, object?>? dict, JsonObject jsonObject)
    {
        if (dict is null) return;
        foreach (var (key, value) in dict)
        {
            JsonNode? node = value switch
            {
                int i => JsonValue.Create((double)i),
                long l => JsonValue.Create((double)l),
                // Through its shortest text, as the analytics events write floats: 0.3f goes as 0.3.
                float f when float.IsFinite(f) => JsonValue.Create(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)),
                double d when double.IsFinite(d) => JsonValue.Create(d),
                decimal m => JsonValue.Create((double)m),
                string s => JsonValue.Create(s),
                bool b => JsonValue.Create(b),
                Enum e => JsonValue.Create(e.ToString()),
                _ => null,
            };
            if (node is not null) jsonObject[key] = node;
        }
    }
}
