using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// One area kind under one cylinder: on each stamp it leaves a print and, over its kind of area, cuts the
/// plates and makes a coin; on the throw it sends that coin where its kind of area sends coins.
/// </summary>
public abstract class BaseCylinderPressAreaDetector<T> : Behaviour where T : BasePressArea
{
    [Authored] public PressCylinder? pressCylinder;
    [Authored] public Press? press;
    [Authored] public PressEvents? pressEvents;
    [Authored] public Transform? coinCreationPoint;
    [Authored] public Transform? coinPrintPoint;

    public bool IsOnArea { get; set; }
    public Coin? CurrentCoin { get; set; }

    protected abstract Action EnterPressAreaAction { get; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.GetComponent<T>() == null) return;
        EnterPressAreaAction();
        IsOnArea = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || other.GetComponent<T>() == null) return;
        IsOnArea = false;
    }

    public virtual void PressAction()
    {
        if (press == null) return;
        press.CreateCoinPrint((coinPrintPoint ?? Transform).Position);
        if (!IsOnArea) return;
        if (pressCylinder != null) press.MeshDeformation(pressCylinder);
        CurrentCoin = press.CreateCoin((coinCreationPoint ?? Transform).Position);
    }

    public abstract void ThrowAction();

    /// <summary>Hands the waiting coin over and forgets it; nothing when none is waiting.</summary>
    protected void Throw(Action<Press, Coin> send)
    {
        var coin = CurrentCoin;
        if (coin == null || press == null)
        {
            CurrentCoin = null;
            return;
        }
        CurrentCoin = null;
        send(press, coin);
    }
}
