using System.Globalization;
using System.Numerics;
using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>A wall across the road: coins land on it, the player passes it once.</summary>
public abstract class BaseWall : Behaviour
{
    [Authored] public WallCollider? wallCollider;
    [Authored] public WallValue? wallValue;

    public abstract void PlayerInteractionAction(Player player);

    public abstract void CoinInteractionAction(Coin coin);

    /// <summary>Another wall of the group was passed (or this one): no passing, no targeting from now on.</summary>
    public void AWallPicked()
    {
        if (wallCollider?.wallCollider != null) wallCollider.wallCollider.Enabled = false;
    }
}

public sealed class WallValue : Behaviour
{
    [Authored] public float Value;
    [Authored] public float DividingValue = 1f;
    [Authored] public bool IsLocked;
    [Authored] public int Health;

    public int BaseHealth { get; private set; }

    protected override void Awake() => BaseHealth = Health;

    protected override void Start() => BaseHealth = Health;
}

/// <summary>The wall's trigger: the player's contact and the coins' ray target.</summary>
public sealed class WallCollider : Behaviour, IPlayerInteractable, ICoinRaycastTarget
{
    [Authored] public Collider? wallCollider;
    [Authored] public WallEvents? wallEvents;
    [Authored] public Transform? coinTarget;
    [Authored] public Vector3 maxColliderSize = new(5f, 4f, 0.5f);

    protected override void Start()
    {
        if (GetComponentInParent<WallHolder>(true) == null) if (wallCollider is BoxCollider box) box.Size = maxColliderSize;
    }

    public void PlayerInteraction(Player player)
    {
        // A locked, passed or group-disabled wall ignores a contact reported in the step it was switched off.
        if (wallCollider != null && !wallCollider.Enabled) return;
        if (wallCollider != null) wallCollider.Enabled = false;
        wallEvents?.PlayerInteractionEvent.Invoke(player);
    }

    public Transform GetCoinTarget() => coinTarget ?? Transform;

    public void CoinReachedToTarget(Coin coin) => wallEvents?.CoinInteractionEvent.Invoke(coin);

    public void ColliderActivation(bool active)
    {
        if (wallCollider != null) wallCollider.Enabled = active;
    }
}

public sealed class WallEvents : Behaviour
{
    [Authored] public EngineEvent<Player> PlayerInteractionEvent = new();
    [Authored] public EngineEvent<Coin> CoinInteractionEvent = new();
    [Authored] public EngineEvent<Coin> LockCoinInteractionEvent = new();
}

/// <summary>Takes the coins of a locked wall; after its last coin the door swings open and the wall can be passed.</summary>
public sealed class WallLock : Behaviour, ICoinRaycastTarget
{
    [Authored] public Canvas? canvas;
    [Authored] public Image? fillImage;
    [Authored] public WallValue? wallValue;
    [Authored] public WallCollider? wallCollider;
    [Authored] public WallEvents? wallEvents;
    [Authored] public Collider? lockCollider;
    [Authored] public Vector3 maxColliderSize = new(5f, 4f, 0.5f);
    [Authored] public Transform? lockDoor;
    [Authored] public Transform? lockDoorCircle;

    // Runs when the lock is created, before the wall starts.
    protected override void Awake()
    {
        if (wallValue != null && wallValue.IsLocked)
        {
            if (canvas != null) canvas.FaceCamera = true;
            if (wallCollider?.wallCollider != null) wallCollider.wallCollider.Enabled = false;
        }
        else
        {
            if (lockDoor != null) Destroy(lockDoor.SceneObject);
            Destroy(SceneObject);
        }
    }

    protected override void Start()
    {
        if (GetComponentInParent<WallHolder>(true) == null) if (lockCollider is BoxCollider box) box.Size = maxColliderSize;
    }

    public Transform GetCoinTarget() => wallCollider?.GetCoinTarget() ?? Transform;

    public void CoinReachedToTarget(Coin coin)
    {
        if (wallValue == null) return;
        wallValue.Health -= 1;
        float fill = wallValue.BaseHealth == 0 ? 0f : (float)wallValue.Health / wallValue.BaseHealth;
        fill = Math.Clamp(fill, 0f, 1f);
        if (fillImage != null) fillImage.FillAmount = fill;
        lockDoorCircle?.TweenLocalRotate(new Vector3(0f, 0f, 360f - 360f * fill), 0.15f, RotationMode.Shortest);
        if (wallValue.Health == 0)
        {
            if (wallCollider?.wallCollider != null) wallCollider.wallCollider.Enabled = true;
            lockDoor?.TweenLocalRotate(new Vector3(-90f, 0f, 0f), 0.5f, RotationMode.Shortest);
            Destroy(SceneObject);
        }
        wallEvents?.LockCoinInteractionEvent.Invoke(coin);
    }
}

/// <summary>The wall's floating value, its glow colour and the text pulse.</summary>
public sealed class WallUI : Behaviour
{
    [Authored] public Transform? panel;
    [Authored] public WorldText? valueText;
    [Authored] public WallValue? wallValue;
    [Authored] public float textTargetScale = 1.2f;
    [Authored] public float textScaleDuration = 0.1f;
    [Authored] public SceneObject? wallParticle;
    [Authored] public Color wallColorGreen = new(0.2f, 0.85f, 0.3f);
    [Authored] public Color wallColorRed = new(0.9f, 0.2f, 0.2f);

    /// <summary>The glow colour in force (what the particles were last given).</summary>
    public Color CurrentColor { get; private set; }

    protected override void Start()
    {
        SetText();
        SetParticleColor();
    }

    public void CoinInteractionAction(Coin coin)
    {
        SetText();
        TextAnimation();
        SetParticleColor();
    }

    public void PlayerInteractionAction(Player player)
    {
        panel?.SceneObject.SetActive(false);
        wallParticle?.SetActive(false);
    }

    protected override void OnDestroy() => panel?.KillTweens(complete: false);

    public static string FormatValue(float value)
    {
        int n = (int)value;
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", n > 0 ? "+" : "", n);
    }

    public void SetText()
    {
        if (valueText != null && wallValue != null) valueText.Content = FormatValue(wallValue.Value);
    }

    public void SetParticleColor()
    {
        if (wallValue == null) return;
        CurrentColor = wallValue.Value > 0f ? wallColorGreen : wallColorRed;
        ContentHooks.Color(wallParticle, CurrentColor);
        if (valueText != null) valueText.Color = CurrentColor;
    }

    public void TextAnimation()
    {
        if (panel == null) return;
        panel.KillTweens(complete: false);
        panel.LocalScale = Vector3.One;
        panel.TweenScale(textTargetScale, textScaleDuration).SetLoops(2, LoopType.Yoyo);
    }
}

public sealed class WallAnimation : Behaviour
{
    [Authored] public float shakeDuration = 0.2f;
    [Authored] public float scaleStrength = 0.15f;
    [Authored] public int scaleVibrato = 10;
    [Authored] public Transform? modelParent;

    public void CoinInteractionAction(Coin coin)
    {
        if (modelParent == null) return;
        modelParent.KillTweens(complete: true);
        modelParent.TweenShakeScale(shakeDuration, scaleStrength, scaleVibrato, 90f, true);
    }
}

/// <summary>Raises the press one power level for this level when passed; shows the next coin type.</summary>
public sealed class PressPowerWall : BaseWall
{
    [Authored] public SceneObject? particle;
    [Authored] public SceneObject? wallUI;
    [Authored] public WorldText[] nextCoinSpriteRenderers = Array.Empty<WorldText>();
    [Authored] public SceneObject? one;
    [Authored] public SceneObject? two;

    protected override void Awake()
    {
        GameSignals.CallPressPowerUpgraded.Register(true, ListenPressPowerUpgraded, "Client", 1);
        GameSignals.CallPressPowerWallInteraction.Register(true, ListenPressPowerWallInteraction, "Client", 1);
    }

    protected override void OnDestroy()
    {
        GameSignals.CallPressPowerUpgraded.Register(false, ListenPressPowerUpgraded, "Client", 1);
        GameSignals.CallPressPowerWallInteraction.Register(false, ListenPressPowerWallInteraction, "Client", 1);
    }

    protected override void Start() => SetCoinSprite();

    public Task ListenPressPowerUpgraded(object? arg)
    {
        SetCoinSprite();
        return Task.CompletedTask;
    }

    public Task ListenPressPowerWallInteraction(object? arg)
    {
        SetCoinSprite();
        return Task.CompletedTask;
    }

    public override void PlayerInteractionAction(Player player)
    {
        particle?.SetActive(false);
        wallUI?.SetActive(false);
        GameSignals.CallPressPowerWallInteraction.Invoke(null).Skip();
    }

    public override void CoinInteractionAction(Coin coin)
    {
    }

    public void SetCoinSprite()
    {
        var next = GameData.NextPressPowerData;
        if (next is null) return;
        bool single = next.PressDataSO.PressCount == 1;
        one?.SetActive(single);
        two?.SetActive(!single);
        foreach (var r in nextCoinSpriteRenderers)
            if (r != null) r.Content = $"<sprite name=\"{next.CoinDataSO.CoinSprite}\">";
    }
}

/// <summary>Grows with every coin; passed, it shifts the press rate by its value over its divisor.</summary>
public sealed class PressRateWall : BaseWall
{
    public override void PlayerInteractionAction(Player player)
    {
        if (wallValue == null) return;
        GameSignals.CallPressRateWallInteraction.Invoke(wallValue.Value / wallValue.DividingValue).Skip();
    }

    public override void CoinInteractionAction(Coin coin)
    {
        if (wallValue != null) wallValue.Value += coin.CoinDataSO.Value;
    }
}

/// <summary>A group of walls of which the player passes exactly one: passing one disables all.</summary>
public sealed class WallHolder : Behaviour
{
    [Authored] public BaseWall[] walls = Array.Empty<BaseWall>();

    private readonly List<WallEvents> _hooked = new();

    protected override void Start()
    {
        walls = GetComponentsInChildren<BaseWall>(true);
        foreach (var wall in walls)
        {
            var events = wall.GetComponentInChildren<WallEvents>(true);
            if (events == null) continue;
            events.PlayerInteractionEvent.AddListener(PlayerInteractionAction);
            _hooked.Add(events);
        }
    }

    public void PlayerInteractionAction(Player player)
    {
        foreach (var events in _hooked)
            if (events != null) events.PlayerInteractionEvent.RemoveListener(PlayerInteractionAction);
        _hooked.Clear();
        foreach (var wall in walls)
            if (wall != null) wall.AWallPicked();
    }
}
