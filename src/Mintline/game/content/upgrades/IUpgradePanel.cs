using Mintline.Engine;

namespace Mintline.Game;

/// <summary>An upgrade panel whatever its upgrade's value type: it redraws from the upgrade's level, its table and the money.</summary>
public interface IUpgradePanel
{
    void SetPanel();

    /// <summary>
    /// Redraws every panel of a screen coming up. A purchase redraws its own panel after the level has risen, but the
    /// same upgrade's panel on the other screen redrew on the spend, before the rise, and would show the old level.
    /// </summary>
    static void RefreshAll(Component screen)
    {
        foreach (var panel in screen.GetComponentsInChildren<IUpgradePanel>(true)) panel.SetPanel();
    }
}
