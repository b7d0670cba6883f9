using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The in-game debug panel: an overlay listing the actions of the registered option containers as
/// buttons grouped by category, scrolling when they do not fit. F1 or the backquote key opens and
/// closes it, and so does holding a finger on the top-left corner of the screen for two seconds; its
/// close button closes it too. It stays open while its actions run, so the screens they open come over it.
/// </summary>
public static class DebugPanel
{
    public const string TriggerObjectName = "VelmoraDebugPanel";

    private static readonly List<object> Containers = new();
    private static DebugPanelView? _open;

    [EngineReset]
    private static void ResetStatics()
    {
        Containers.Clear();
        _open = null;
    }

    /// <summary>Adds an options container: each public parameterless method it declares becomes a button.</summary>
    public static void AddOptionContainer(object container)
    {
        if (!Containers.Contains(container)) Containers.Add(container);
    }

    public static void RemoveOptionContainer(object container) => Containers.Remove(container);

    /// <summary>The buttons of every container, in registration and declaration order.</summary>
    public static IReadOnlyList<DebugOption> Options => Containers.SelectMany(DebugOption.Of).ToList();

    public static bool IsOpen => _open != null;

    /// <summary>The open panel, or null.</summary>
    public static DebugPanelView? View => _open != null ? _open : null;

    public static void Open()
    {
        if (IsOpen) return;
        _open = DebugPanelView.Build(Options);
    }

    public static void Close()
    {
        if (_open != null) EngineObject.Destroy(_open.SceneObject);
        _open = null;
    }

    public static void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Puts the keys and the corner hold on watch for this run.</summary>
    [EngineStartup(StartupMoment.AfterSceneLoad)]
    internal static void InstallTrigger()
    {
        if (EngineObject.FindFirstObjectByType<DebugPanelTrigger>() is not null) return;
        var o = new SceneObject(TriggerObjectName);
        EngineObject.DontDestroyOnLoad(o);
        o.AddComponent<DebugPanelTrigger>();
    }
}
