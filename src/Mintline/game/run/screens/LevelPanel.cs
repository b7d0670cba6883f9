/*
 * Rewrites the level text from GameData.LevelNumber at each level-created signal. The signal's
 * argument is ignored, so the number must be set in GameData before the signal is raised.
 */
using System.Globalization;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>The level number on the home screen.</summary>
public sealed class LevelPanel : BaseM
{
    public const string Format = "关卡 {0}";

    [Authored] public Text? levelText;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreated.Register(register, ListenLevelCreated, "Client", 0);
        return base.TryRegister(register);
    }

    public Task ListenLevelCreated(object? arg)
    {
        if (levelText != null) levelText.Content = string.Format(CultureInfo.InvariantCulture, Format, GameData.LevelNumber);
        return Task.CompletedTask;
    }
}
