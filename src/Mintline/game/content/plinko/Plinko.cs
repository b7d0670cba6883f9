using System.Numerics;
using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>
/// The Plinko board: treadmill coins pile up on its stack, the hand drops them through the pegs into the pots,
/// and when every collected coin is banked the player runs on.
/// A finale that can never complete does not hang the level: once the player has arrived, if the stack is empty,
/// the hand holds nothing and no coin has been collected, dropped or banked for <see cref="graceSeconds"/> of game
/// time, the coins still out are given up and the finale completes as if the last one had been banked.
/// A coin that comes to rest among the pegs (balanced on one, or wedged) is nudged sideways after
/// <see cref="stuckSeconds"/>, so a finale never waits on it.
/// </summary>
public sealed class Plinko : Behaviour
{
    public const string TutorialKey = "PlinkoTutorialCompleted";

    [Authored] public PlinkoEvents? plincoEvents;
    [Authored] public Transform? stackPoint;
    [Authored] public Transform? PlinkoEndPoint;
    [Authored] public PlinkoHand? hand;
    [Authored] public float graceSeconds = 4f;
    [Authored] public float stuckSeconds = 0.6f;
    [Authored] public float nudgeSpeed = 0.8f;

    // Below this a let-go coin counts as resting (m/s).
    private const float RestingSpeed = 0.05f;

    private readonly List<Coin> _coins = new();
    private readonly HashSet<Coin> _taken = new();
    private readonly List<(Rigidbody body, float still)> _falling = new();
    private int _collectedCoinCount;
    private int _gainedCoinCount;
    private int _stackedCoinCount;
    private Player? _player;
    private bool _completed;
    private float _quietSeconds;

    public int CoinCount => _coins.Count;
    public int CollectedCoinCount => _collectedCoinCount;
    public int GainedCoinCount => _gainedCoinCount;
    public bool IsCompleted => _completed;

    public void PlayerInteractionAction(Player player)
    {
        _player = player;
        _quietSeconds = 0f;
        player.PlinkoInteraction(this);
        if (!SaveStore.GetBool(TutorialKey, false)) GameSignals.CallPlinkoTutorialStart.Invoke(null).Skip();
    }

    public void CoinInteractionAction(Coin coin)
    {
        // A coin is taken once, even if it touches the detector again on its way to the stack.
        if (!_taken.Add(coin)) return;
        coin.PlinkoInteraction(this);
        _coins.Add(coin);
        _collectedCoinCount += 1;
        _stackedCoinCount += 1;
        _quietSeconds = 0f;
    }

    public Vector3 GetCoinStackPosition()
    {
        var p = stackPoint != null ? stackPoint.Position : Transform.Position;
        return p + new Vector3(0f, 0.1f * _stackedCoinCount, 0f);
    }

    public Coin? GetACoin()
    {
        // A stacked coin destroyed meanwhile (it cannot be) would otherwise jam the hand.
        while (_coins.Count > 0)
        {
            var coin = _coins[^1];
            _coins.RemoveAt(_coins.Count - 1);
            _quietSeconds = 0f;
            if (coin == null) continue;
            if (coin.GetComponent<Rigidbody>() is { } body) _falling.Add((body, 0f));
            return coin;
        }
        return null;
    }

    public void GainCoin()
    {
        _gainedCoinCount += 1;
        _stackedCoinCount -= 1;
        _quietSeconds = 0f;
        if (_collectedCoinCount == _gainedCoinCount) Complete();
    }

    private void Complete()
    {
        if (_completed) return;
        _completed = true;
        plincoEvents?.PlinkoCompletedEvent.Invoke();
        _player?.PlinkoCompletedAction(this);
    }

    protected override void Update()
    {
        NudgeRestingCoins();
        if (_player == null || _completed) return;
        bool idle = _coins.Count == 0 && (hand == null || hand.currentCoin == null);
        if (!idle)
        {
            _quietSeconds = 0f;
            return;
        }
        _quietSeconds += Time.DeltaTime;
        if (_quietSeconds >= graceSeconds) Complete();
    }

    private void NudgeRestingCoins()
    {
        for (int i = _falling.Count - 1; i >= 0; i--)
        {
            var (body, still) = _falling[i];
            if (body == null)
            {
                _falling.RemoveAt(i); // banked or lost
                continue;
            }
            // In the hand, or flying into a pot: not resting.
            if (body.IsKinematic || body.Velocity.Length() >= RestingSpeed) still = 0f;
            else if ((still += Time.DeltaTime) >= stuckSeconds)
            {
                body.Velocity = new Vector3(EngineRandom.Range(0, 2) == 0 ? -nudgeSpeed : nudgeSpeed, nudgeSpeed * 0.5f, 0f);
                still = 0f;
            }
            _falling[i] = (body, still);
        }
    }
}
