using Mintline.Engine;
using Velmora;

namespace Velmotility;

/// <summary>
/// The utility layer's hub: makes sure the save folder exists, calls <see cref="CallUpdate"/> once per
/// frame and watches the screen's safe area once per second. A throwing handler is logged and the
/// other handlers and later frames still run.
/// </summary>
public static class AppUtil
{
    public const string SaveFolderName = "VelmoSave";

    public static Action<float> CallUpdate = delegate { };
    public static Action<float> CallEditorUpdate = delegate { };
    public static Action CallSafeAreaChange = delegate { };
    public static Rect lastSafeArea;

    private static int _startedGeneration = -1;
    private static int _generation;

    // Handlers are called one by one so that one failing handler cannot starve the others. The lists
    // are cached per delegate (delegates never change), so a frame with unchanged subscribers allocates nothing.
    private static readonly HandlerList<Action<float>> UpdateHandlers = new();
    private static readonly HandlerList<Action<float>> EditorHandlers = new();
    private static readonly HandlerList<Action> SafeAreaHandlers = new();

    [EngineReset]
    private static void ResetStatics()
    {
        _generation++;
        lastSafeArea = default;
    }

    public static bool HasFocus => true;

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void Register()
        => VelmoApp.InitAfterAssembliesLoaded.Register(true, InitAfterAssembliesLoaded, ViewCore.ConstClient, -1);

    private static Task InitAfterAssembliesLoaded(object value)
    {
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, SaveFolderName));
        // Started once per engine run.
        if (_startedGeneration != _generation)
        {
            _startedGeneration = _generation;
            TickUpdate().Skip();
            CheckSafeArea().Skip();
        }
        return ExtTask.WaitInstant();
    }

    private static async Task TickUpdate()
    {
        int generation = _generation;
        while (Application.IsPlaying && generation == _generation)
        {
            await ExtTask.WaitFrames(1, 1);
            if (generation != _generation) return;
            var handlers = UpdateHandlers.For(CallUpdate);
            float dt = Time.DeltaTime;
            for (int i = 0; i < handlers.Length; i++)
            {
                try { handlers[i](dt); }
                catch (Exception e) { Log.Error("AppUtil:CallUpdate", e); }
            }
        }
    }

    private static async Task TickEditor()
    {
        if (!Application.IsEditor) return;
        int generation = _generation;
        while (generation == _generation)
        {
            await EngineTimers.Delay(100);
            if (Application.IsPlaying) continue;
            foreach (var h in EditorHandlers.For(CallEditorUpdate))
            {
                try { h(0.1f); }
                catch (Exception e) { Log.Error("AppUtil:CallEditorUpdate", e); }
            }
        }
    }

    private static async Task CheckSafeArea()
    {
        int generation = _generation;
        while (generation == _generation)
        {
            var current = Screen.SafeArea;
            if (lastSafeArea != current)
            {
                lastSafeArea = current;
                foreach (var h in SafeAreaHandlers.For(CallSafeAreaChange))
                {
                    try { h(); }
                    catch (Exception e) { Log.Error("AppUtil:CallSafeAreaChange", e); }
                }
            }
            // A plain timer: the global cancellation source does not stop this watch.
            await EngineTimers.Delay(1000);
        }
    }

    private sealed class HandlerList<TDelegate> where TDelegate : Delegate
    {
        private Delegate? _source;
        private TDelegate[] _handlers = Array.Empty<TDelegate>();

        public TDelegate[] For(TDelegate? current)
        {
            if (ReferenceEquals(current, _source)) return _handlers;
            _source = current;
            _handlers = current is null ? Array.Empty<TDelegate>() : Array.ConvertAll(current.GetInvocationList(), d => (TDelegate)d);
            return _handlers;
        }
    }
}
