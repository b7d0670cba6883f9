/*
 * Checks how a coin finds what it flies to, and how it moves and ends. The search tests hand
 * CoinTargetSearch.Pick hit buffers made by hand, then let coins cast through real boxes lined up
 * along z. The lifecycle tests take coins through the treadmill jump, the end of a level and the
 * drop from the hand. Motion and destruction show up as frames pass, so the tests trigger an
 * action, step the Host and then look at the coin.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Content;

public class CoinTargetSearchTests : ContentTest
{
    /// <summary>
    /// The smallest receiver a coin can find: it offers its own transform as the point to fly to
    /// and lists the coins handed over, so a test can count deliveries.
    /// </summary>
    private sealed class Target : Behaviour, ICoinRaycastTarget
    {
        public readonly List<Coin> Received = new();
        public Transform GetCoinTarget() => Transform;
        public void CoinReachedToTarget(Coin coin) => Received.Add(coin);
    }

    /// <summary>
    /// A slab 4 wide, 4 high and 0.2 thick, centred at height 2. It covers y 0 to 4, so a coin at x
    /// 0 and y 0.5 or 2 meets it when casting along z. Without target it is a plain collider that
    /// the search has to pass over.
    /// </summary>
    private static BoxCollider Box(string name, float z, bool target, bool trigger = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 2f, z);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(4f, 4f, 0.2f);
        c.IsTrigger = trigger;
        if (target) o.AddComponent<Target>();
        return c;
    }

    /// <summary>
    /// Collider and distance are what the tests vary; point and normal are fixed fillers. The
    /// collider may be null, to stand for a hit without one.
    /// </summary>
    private static RaycastHit Hit(Collider? c, float d) => new(c!, Vector3.Zero, -Vector3.UnitZ, d);

    [Fact]
    public void The_nearest_hit_with_the_contract_wins_and_nearer_colliders_without_it_are_skipped()
    {
        var plain = Box("Plain", 3f, target: false);
        var near = Box("Near", 6f, target: true);
        var far = Box("Far", 9f, target: true);
        // Buffer order is not distance order; a hit without a collider is ignored.
        var hits = new[] { Hit(far, 9f), Hit(null, 1f), Hit(plain, 3f), Hit(near, 6f) };
        Assert.Same(near.GetComponent<Target>(), CoinTargetSearch.Pick(hits, hits.Length));
        Assert.Null(CoinTargetSearch.Pick(new[] { Hit(plain, 3f) }, 1));
    }

    [Fact]
    public void Equal_distances_keep_the_buffer_order()
    {
        var a = Box("A", 5f, target: true);
        var b = Box("B", 5f, target: true);
        // B was created second but stands first in the buffer, so a result that followed creation
        // order would give A and fail.
        Assert.Same(b.GetComponent<Target>(), CoinTargetSearch.Pick(new[] { Hit(b, 5f), Hit(a, 5f) }, 2));
    }

    [Fact]
    public void Only_the_hits_the_cast_reported_are_considered()
    {
        var plain = Box("Plain", 3f, target: false);
        var wall = Box("Wall", 4f, target: true);
        var hits = new RaycastHit[30];
        // The 25 reported hits lie at distances 3.00 to 3.24 and carry no contract. Slot 27 holds
        // both the contract and the smallest distance, so it would win if Pick read past the
        // count.
        for (int i = 0; i < 25; i++) hits[i] = Hit(plain, 3f + i * 0.01f);
        hits[27] = Hit(wall, 0.5f); // beyond the reported count: stale buffer content
        Assert.Null(CoinTargetSearch.Pick(hits, 25));
    }

    [Fact]
    public void A_wall_coin_flies_to_the_target_found_by_the_real_ray_and_hands_itself_over()
    {
        var lib = ContentFixture.Library();
        Box("Crate", 4f, target: false, trigger: false);
        var wall = Box("Wall", 8f, target: true).GetComponent<Target>()!;
        var coin = ContentFixture.Coin(lib, new Vector3(0f, 0.5f, 0f));
        Host.Step();
        coin.GoToWall();
        // The variable is not reassigned; comparing it with null turns true once the engine has
        // destroyed the coin.
        Assert.True(Host.StepUntil(() => coin == null, 200));
        Assert.Single(wall.Received);
    }

    [Fact]
    public void More_than_25_colliders_before_the_target_leave_the_coin_without_one_and_it_vanishes()
    {
        var lib = ContentFixture.Library();
        // The 26 slats stand at z 2 to 9.5, all in front of the wall at 12, so the cast is used up
        // on colliders without the contract.
        for (int i = 0; i < 26; i++) Box("Slat" + i, 2f + i * 0.3f, target: false);
        var wall = Box("Wall", 12f, target: true).GetComponent<Target>()!;
        var coin = ContentFixture.Coin(lib, new Vector3(0f, 0.5f, 0f));
        Host.Step();
        coin.GoToWall();
        Host.Step();
        Assert.True(coin == null);
        Assert.Empty(wall.Received);
    }

    [Fact]
    public void A_piggy_bank_coin_casts_from_one_unit_back_and_a_coin_with_nothing_ahead_vanishes()
    {
        var lib = ContentFixture.Library();
        // A target just behind the coin is found from z − 1; nothing lies ahead of the second coin.
        var bank = Box("Bank", 0.4f, target: true).GetComponent<Target>()!;
        var coin = ContentFixture.Coin(lib, new Vector3(0f, 2f, 0f));
        var lonely = ContentFixture.Coin(lib, new Vector3(0f, 2f, 50f));
        Host.Step();
        coin.GoToPiggyBank();
        lonely.GoToPiggyBank();
        Host.Step();
        // With no target the coin is gone after one step, while the other needs frames for its
        // flight.
        Assert.True(lonely == null);
        Assert.True(Host.StepUntil(() => coin == null, 200));
        Assert.Single(bank.Received);
    }
}

public class CoinLifecycleTests : ContentTest
{
    [Fact]
    public void A_treadmill_coin_lands_on_the_treadmill_line_and_a_second_throw_starts_no_second_jump()
    {
        var lib = ContentFixture.Library();
        var road = new SceneObject("Road").AddComponent<Road>();
        var point = new SceneObject("Treadmill");
        point.Transform.Position = new Vector3(-1.5f, 0.2f, 0f);
        road.TreadmillPoint = point.Transform;
        var coin = ContentFixture.Coin(lib, new Vector3(0.7f, 1.5f, 10f));
        var movement = coin.GetComponent<CoinMovement>()!;
        Host.Step();
        coin.GoToTreadmill();
        coin.GoToTreadmill();
        // A second jump would raise the count to six.
        Assert.Equal(3, Tweens.ActiveCount); // one jump and its two turns
        // Stops 0.02 s before the jump ends, so the coin must not glide yet; three more frames
        // (0.05 s) carry it past the end.
        Host.StepSeconds(lib.CoinMove.MoveToTreadmillDuration - 0.02f);
        Assert.False(movement.IsGliding);
        Host.Step(3);
        Assert.True(movement.IsGliding);
        var p = coin.Transform.Position;
        Assert.Equal(-1.5f, p.X, 3);
        Assert.Equal(0.2f, p.Y, 3);
        float d = lib.CoinMove.TreadmillJumpDistance;
        // X and Y come from the treadmill point, but Z counts from where the coin was thrown: 10
        // plus the jump distance, plus a margin for the frames already glided.
        Assert.InRange(p.Z, 10f + d, 10f + d + 2.5f + 0.1f);
        float z = p.Z;
        Host.StepSeconds(1f);
        Assert.Equal(z + lib.CoinMove.MoveOnTreadmillSpeed, coin.Transform.Position.Z, 0);
    }

    [Fact]
    public void Every_live_coin_destroys_itself_when_the_level_is_being_destroyed()
    {
        var lib = ContentFixture.Library();
        // ToList builds the coins once; a lazy query would instantiate new ones each time it is
        // enumerated.
        var coins = Enumerable.Range(0, 3).Select(i => ContentFixture.Coin(lib, new Vector3(i, 0f, 0f))).ToList();
        Host.Step();
        Complete(GameSignals.CallLevelDestroying.Invoke(null));
        Host.Step();
        Assert.All(coins, c => Assert.True(c == null));
    }

    [Fact]
    public void Picked_up_in_mid_hop_a_coin_snaps_to_the_hand_and_released_it_drops_turns_and_falls_under_physics()
    {
        var lib = ContentFixture.Library();
        var board = new SceneObject("Board").AddComponent<Plinko>();
        board.stackPoint = board.Transform;
        var coin = ContentFixture.Coin(lib, new Vector3(0f, 3f, -4f));
        var body = coin.GetComponent<Rigidbody>()!;
        var hand = new SceneObject("Hand");
        hand.Transform.Position = new Vector3(1f, 6f, 0f);
        Host.Step();
        coin.PlinkoInteraction(board);
        Host.Step(3);
        coin.SpawnInHand(hand.Transform);
        // If the hop were still running, these 20 frames would pull the coin away from the hand.
        Host.Step(20);
        Assert.Equal(new Vector3(1f, 6f, 0f), coin.Transform.Position);
        Assert.True(body.IsKinematic);
        coin.DropForPlinko();
        Assert.Null(coin.Transform.Parent);
        Host.StepSeconds(0.12f);
        Assert.False(body.IsKinematic);
        var euler = Rotation.ToEuler(coin.Transform.WorldRotation);
        // DeltaAngle gives the signed difference, so a turn read as 270 degrees passes just as -90
        // does.
        Assert.Equal(-90f, Mathx.DeltaAngle(0f, euler.X), 0);
        float y = coin.Transform.Position.Y;
        // Let go at height 6, the coin has come down about 0.75 when physics takes over.
        Assert.InRange(y, 5.2f, 5.3f);
        Host.StepSeconds(0.3f);
        Assert.True(coin.Transform.Position.Y < y - 0.2f);
    }
}
