/*
 * Drives a single fixed ad unit through the base class: Init requests its ad, ShowMRec stores the
 * placement and marks the view as shown, and the next settle draws it. Init must come before
 * ShowMRec, but the fill may arrive before or after the show request, since the box appears once
 * both are there.
 */
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>The cross-promotion view of the desktop mediation service, which shows the MRec box where it is told.</summary>
public sealed class StandInCrossPromo : StandInAdViews, ICrossPromo
{
    public const string Unit = "crosspromo-mrec";

    private readonly View _view = new(Unit);
    private bool _initialised;

    internal StandInCrossPromo(DesktopMediationService service) : base(service)
    {
    }

    protected override IEnumerable<View> Views
    {
        get { yield return _view; }
    }

    public bool Initialised => _initialised;

    public bool IsOnScreen => _view.OnScreen is not null;

    /// <summary>The last placement asked for: percentages of the screen and the rotation in degrees.</summary>
    public (float x, float y, float width, float height, float rotation) Placement { get; private set; }

    public void Init()
    {
        // Without this check, a call after the first load had ended would request another ad.
        if (_initialised) return;
        _initialised = true;
        LoadView(_view, "mrec", "MREC");
    }

    public void ShowMRec(float xPercentage, float yPercentage, float widthPercentage, float heightPercentage, float rotation)
    {
        if (!_initialised)
        {
            Log.Warning("CrossPromoStandIn:ShowMRec before Init");
            return;
        }
        Placement = (xPercentage, yPercentage, widthPercentage, heightPercentage, rotation);
        _view.Shown = true;
        // Asked for even when the view is already shown, so that a new placement is drawn.
        Changed();
    }

    public void HideMRec()
    {
        _view.Shown = false;
        Changed();
    }

    protected override void Draw(View view)
    {
        var (x, y, w, h, r) = Placement;
        AdOverlay.Instance.ShowMRec(x, y, w, h, r, Describe("MRec", view), () => Click(view));
    }

    protected override void Undraw(View view) => AdOverlay.Instance.HideMRec();
}
