/*
 * Finds the level's objects and hooks up signal captures before play, steps the host until the
 * level-end signal arrives, then checks what is left through those earlier references.
 */
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Content;

/// <summary>The shipped first level played through the real scene, pointer routing and physics, with no finger but the automatic one.</summary>
public class ShippedLoopTests : ContentTest
{
    [Fact]
    public void The_first_level_runs_the_whole_loop_from_the_walls_through_the_board_to_a_whole_piggy_bank()
    {
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot), autoFirstTouch: true);
        Host.Step(3);
        var level = scene.LevelManager.CurrentLevelObject!;
        var plinko = level.GetComponentInChildren<Plinko>()!;
        var walls = level.GetComponentsInChildren<WallValue>();
        var banks = level.GetComponentsInChildren<PiggyBank>();
        var ends = ContentFixture.Capture(GameSignals.CallLevelEnd);
        var gained = ContentFixture.Capture(GameSignals.CallGainMoney);
        var powerUps = ContentFixture.Capture(GameSignals.CallPressPowerWallInteraction);

        Assert.True(Host.StepUntil(() => ends.Count == 1, 60 * 90));
        Host.StepSeconds(5f);
        Assert.True(walls[0].Value > -3f, "the first wall took no coin");
        Assert.Equal(0, walls[1].Health); // the lock opened
        Assert.Single(powerUps);
        Assert.True(plinko.IsCompleted);
        Assert.True(plinko.CollectedCoinCount > 0 && plinko.GainedCoinCount == plinko.CollectedCoinCount);
        // The array was filled before play, so a broken bank still has its slot, and `==` reports
        // a destroyed object as null. At least one bank must be gone and one left.
        Assert.Contains(banks, b => b == null);
        Assert.Contains(banks, b => b != null);
        // Holds only while the balance starts at zero and nothing is spent during the run.
        Assert.Equal(gained.Sum(), GameData.PlayerMoney, 3);
        Assert.Empty(Host.Log.Errors);
    }
}
