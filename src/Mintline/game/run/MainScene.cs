using System.Numerics;
using Mintline.Engine;
using Velmora.Content;
using Velmora.Platform;

namespace Mintline.Game;

/// <summary>
/// The game's "Main" scene: the camera, the managers (level, money, press rate, the four upgrades), the
/// run's canvases and the level templates, all built from the content.
/// </summary>
public static class MainScene
{
    public sealed record Built(LevelManager LevelManager, MoneyManager Money, PressRateManager PressRate, RunScreens.Built Screens, RunTemplates Templates, SceneObject[] Levels, UpgradeScene.Built Upgrades);

    /// <summary>Seconds after the scene starts at which the automatic first touch lands, when it is asked for.</summary>
    public const float AutoTouchAt = 0.6f;

    public static Built Build(ContentSet content, bool autoFirstTouch = false)
    {
        var settings = content.Get<RunSettingsSection>().Settings;
        var templates = new RunTemplates(settings, content.Get<PressesSection>());
        // Coins, upgrade tables and the other level elements come from the content library, which names our presses.
        var library = ContentLibrary.Use(content, id => templates.PressData.TryGetValue(id, out var p) ? p : null);
        var levels = content.Get<LevelsSection>().Levels.Select(l => LevelTemplates.Build(l.file, l.level, settings, library)).ToArray();
        var pal = settings.Palette;

        // The haptic tick of the upgrade panels goes to the desktop's stand-in.
        FeedbackEffects.HapticMedium ??= () => Haptics.Play(HapticPreset.MediumImpact);
        WindowHost.Background = pal.Sky;
        var camObject = new SceneObject("MainCamera") { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.Background = pal.Sky;
        cam.FieldOfView = settings.Camera.FieldOfView;
        camObject.Transform.Position = new Vector3(0f, settings.Camera.FollowOffset.Y, LevelTemplates.PlayerStartZ + settings.Camera.FollowOffset.Z);
        camObject.Transform.WorldRotation = Rotation.Euler(settings.Camera.Rotation);
        var brain = camObject.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = settings.Camera.BlendTime;

        var screens = RunScreens.Build(settings);
        var (soundButton, motionButton) = FeelToggle.Build(screens.Home.Transform);
        FeelDirector.Build(cam, screens.Continue, screens.Haptic.GetComponent<Button>()!, soundButton, motionButton);
        SaveNotice.Build(pal);

        var managers = TemplateKit.Template("Managers");
        managers.AddComponent<GameManager>();
        managers.AddComponent<BannerManager>();
        var gameDataSO = new GameDataSO { BaseLevel = settings.GameData.BaseLevel, BasePlayerMoney = settings.GameData.BasePlayerMoney };
        var money = managers.AddComponent<MoneyManager>();
        money.gameDataSO = gameDataSO;
        money.moneySaveLoadKey = settings.GameData.MoneySaveLoadKey;
        var pressRate = managers.AddComponent<PressRateManager>();
        pressRate.playerMoveDataSO = settings.PlayerMove;
        pressRate.pressRateUpgradeSO = library.PressRate;
        var levelManager = managers.AddComponent<LevelManager>();
        levelManager.gameDataSO = gameDataSO;
        levelManager.levelHolderSO = new LevelHolderSO { LevelPrefabs = levels };
        if (autoFirstTouch)
        {
            managers.AddComponent<AutoFirstTouch>().at = AutoTouchAt;
            managers.AddComponent<PlinkoAutoDrag>();
        }

        // The upgrades and the screens register before the level manager starts the first level.
        var upgrades = UpgradeScene.Build(null, library);
        foreach (var root in new[] { screens.Touch, screens.Home, screens.LevelEnd, screens.Pulse }) root.SetActive(true);
        managers.SetActive(true);
        return new Built(levelManager, money, pressRate, screens, templates, levels, upgrades);
    }
}
