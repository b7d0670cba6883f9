/*
 * Builds the shipped main scene from the real content, plays it step by step, and measures where
 * things land on the screen. Interface boxes come from the layout and world points from the main
 * camera, and both are brought to pixels with the origin at the top left so that they can be
 * compared. The tests wait for a moment in the run, such as a wall coming near or the board being
 * reached, and then check margins, overlaps and camera blending. Changes to content, camera or
 * layout can therefore fail them without any change in game logic.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;
using Velmora;

namespace Mintline.Tests.Game;

/// <summary>What the player sees of the shipped game: choices readable ahead, clean level starts, a whole board.</summary>
public class FramingTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static void Touch() => AutoFirstTouch.TouchCentre();

    /// <summary>An interface element's box in screen pixels, origin top left like the camera's screen points.</summary>
    private static (Vector2 min, Vector2 max) ScreenBox(Component element)
    {
        // The search includes inactive parents, so a panel on a hidden canvas can still be
        // measured.
        var canvas = element.GetComponentInParent<Canvas>(true)!;
        var p = UiLayout.Resolve(element);
        var a = Vector2.Transform(new Vector2(p.Rect.X, p.Rect.Y), p.ToCanvas) * canvas.ScaleFactor;
        var b = Vector2.Transform(new Vector2(p.Rect.X + p.Rect.Width, p.Rect.Y + p.Rect.Height), p.ToCanvas) * canvas.ScaleFactor;
        // The transform may swap the corners, so the smaller and larger values are sorted out
        // again.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Canvas y grows upward and screen y downward, so the top edge becomes the minimum. On a
        // screen 960 high, a box from 900 to 940 becomes 20 to 60.
        return (new Vector2(min.X, Screen.Height - max.Y), new Vector2(max.X, Screen.Height - min.Y));
    }

    private static Vector3 OnScreen(Vector3 world) => Camera.Main!.WorldToScreenPoint(world);

    /// <summary>
    /// A point behind the camera can still project to coordinates within the screen, so its depth
    /// has to be positive too.
    /// </summary>
    private static bool Inside(Vector3 screen, float margin = 0f)
        => screen.Z > 0f && screen.X >= margin && screen.X <= Screen.Width - margin && screen.Y >= margin && screen.Y <= Screen.Height - margin;

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge count as apart.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void The_level_the_money_and_the_haptic_button_stand_apart()
    {
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot));
        _host.Step(3);
        var s = scene.Screens;
        var boxes = new[] { ("level", ScreenBox(s.LevelPanel)), ("money", ScreenBox(s.MoneyPanel)), ("haptic", ScreenBox(s.Haptic)) };
        foreach (var (name, box) in boxes)
            foreach (var (other, otherBox) in boxes)
                if (name != other) Assert.False(Overlap(box, otherBox), $"the {name} box {box} overlaps the {other} box {otherBox}");
    }

    [Fact]
    public void Every_wall_of_level_1_reads_by_number_and_lock_two_and_a_half_seconds_ahead_below_the_bars()
    {
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot));
        _host.Step(3);
        var level = scene.LevelManager.CurrentLevelObject!;
        var player = level.GetComponentInChildren<Player>()!;
        var movement = player.GetComponent<PlayerMovement>()!;
        // Y grows downward, so the larger of the two lower edges is where the free view begins.
        float bars = MathF.Max(ScreenBox(scene.Screens.LevelPanel).max.Y, ScreenBox(scene.Screens.MoneyPanel).max.Y);
        // The player only runs forward, so the walls have to be visited in order of distance; a
        // nearer wall taken later would already be behind.
        var walls = level.GetComponentsInChildren<BaseWall>().OrderBy(w => w.Transform.Position.Z).ToList();
        Assert.NotEmpty(walls);
        Touch();
        foreach (var wall in walls)
        {
            // The player's trigger meets the wall's some 0.75 m before it.
            float readAt = wall.Transform.Position.Z - 0.75f - 2.5f * movement.Speed;
            // A wall at z = 40 and a speed of 6 give 40 - 0.75 - 15 = 24.25 as the reading point.
            // The limit of 3600 steps is a minute of play at 60 steps a second.
            Assert.True(_host.StepUntil(() => player.Transform.Position.Z >= readAt, 60 * 60), $"the player never came 2.5 s before {wall.Name}");
            var labels = new List<(string what, Vector3 at, float size)>();
            var ui = wall.GetComponent<WallUI>()!;
            // Labels that are hidden at this moment are left out, since the player cannot read
            // them.
            if (ui.valueText != null && ui.valueText.SceneObject.ActiveInHierarchy) labels.Add(("value", ui.valueText.Transform.Position, ui.valueText.Size));
            if (wall is PressPowerWall power)
                foreach (var label in new[] { power.one, power.two }.Where(o => o != null && o.ActiveInHierarchy))
                    labels.Add(("press count", label!.Transform.Position, label.GetComponent<WorldText>()!.Size));
            if (wall.GetComponentInChildren<WallLockUI>() is { countText: { } count }) labels.Add(("lock", count.Transform.Position, 1.2f));
            // Without this, a wall that shows no label would pass with nothing checked.
            Assert.NotEmpty(labels);
            foreach (var (what, at, size) in labels)
            {
                // The label's position is taken as its centre, so half its size up and down gives
                // its edges in the world, and their distance in pixels is its height as seen.
                var top = OnScreen(at + new Vector3(0f, size / 2f, 0f));
                var bottom = OnScreen(at - new Vector3(0f, size / 2f, 0f));
                Assert.True(Inside(top) && Inside(bottom), $"{wall.Name} {what} is off screen at {top}..{bottom}");
                Assert.True(top.Y > bars, $"{wall.Name} {what} starts at y = {top.Y}, under the bars ending at {bars}");
                // On a screen 960 high, this asks for at least 28.8 pixels.
                Assert.True(bottom.Y - top.Y >= 0.03f * Screen.Height, $"{wall.Name} {what} is only {bottom.Y - top.Y} px high");
            }
        }
    }

    [Fact]
    public void A_new_level_opens_framed_on_its_player_with_no_flight_from_the_last_finish()
    {
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot));
        _host.Step(3);
        Touch();
        _host.StepSeconds(8f);
        // The signal ends the level from wherever the player has got to, so the camera is left far
        // from the next level's start.
        GameSignals.CallPiggyBankInteraction.Invoke(null).Skip();
        _host.StepSeconds(2f);
        scene.Screens.End.ContinueButtonPressed();
        _host.Step();
        // Both conditions are needed: the level number alone could change before the new level's
        // start screen takes a touch.
        Assert.True(_host.StepUntil(() => GameData.LevelNumber == 2 && scene.Screens.Swipe.IsWaitingForTouch, 120));

        // From the first frame the start screen takes a touch, the view is the new player camera's, not a blend.
        var level = scene.LevelManager.CurrentLevelObject!;
        var vcam = level.GetComponentInChildren<PlayerCamera>()!.GetComponent<VirtualCamera>()!;
        var brain = CameraBrain.Main!;
        Assert.False(brain.IsBlending);
        Assert.Same(vcam, brain.ActiveVirtualCamera);
        Assert.True(Vector3.Distance(vcam.Transform.Position, Camera.Main!.Transform.Position) < 0.01f);
        var player = level.GetComponentInChildren<Player>()!;
        foreach (float y in new[] { 0f, 1.3f })
            Assert.True(Inside(OnScreen(player.Transform.Position + new Vector3(0f, y, 0f)), 40f), $"the player's point at {y} m is off screen");
    }

    [Fact]
    public void On_the_plinko_board_the_whole_board_is_in_view_and_the_player_is_never_cut_by_an_edge()
    {
        // The key is stored before the scene is built, so the board finds it set from the start.
        SaveStore.Set(Plinko.TutorialKey, true);
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot));
        _host.Step(3);
        var level = scene.LevelManager.CurrentLevelObject!;
        var player = level.GetComponentInChildren<Player>()!;
        var fsm = player.GetComponent<PlayerFSM>()!;
        var board = level.GetComponentInChildren<Plinko>()!;
        Touch();
        Assert.True(_host.StepUntil(() => fsm.CurrentState is PlayerPlinkoState, 90 * 60), "the player never reached the board");
        // The wait gives the camera time to reach its view of the board; the next check confirms
        // that the blend is over.
        _host.StepSeconds(1.5f);
        Assert.False(CameraBrain.Main!.IsBlending);
        float bars = MathF.Max(ScreenBox(scene.Screens.LevelPanel).max.Y, ScreenBox(scene.Screens.MoneyPanel).max.Y);

        // The player stands between the camera and the board: seen whole or not at all, never cut by an edge.
        bool feet = Inside(OnScreen(player.Transform.Position));
        bool head = Inside(OnScreen(player.Transform.Position + new Vector3(0f, 1.45f, 0f)));
        // Feet and head must agree. Both outside passes, since the player then hides nothing of
        // the board.
        Assert.True(feet == head, $"the player is cut by the edge: feet {(feet ? "in" : "out of")} view, head {(head ? "in" : "out of")} view");
        foreach (var pot in board.GetComponentsInChildren<CoinPot>())
            Assert.True(Inside(OnScreen(pot.Transform.Position), 10f), $"{pot.Name} is off screen");
        var hand = board.hand!.Transform.Position;
        var handOnScreen = OnScreen(hand);
        Assert.True(Inside(handOnScreen) && handOnScreen.Y > bars, $"the hand stands at {handOnScreen}, the bars end at {bars}");
    }
}
