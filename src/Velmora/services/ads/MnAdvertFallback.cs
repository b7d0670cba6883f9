namespace Velmora;

/// <summary>The no-ads network: the inert ad objects stay in the slots; it only settles consent and tracking.</summary>
public sealed class MnAdvertFallback : Ad_Network
{
    public const string Name = "NONE";

    public override string DefineName => Name;

    public override async Task Init()
    {
        if (hasInit) return;
        hasInit = true;
        DataPermissionPanel.OnConsentScreenVisibilityChanged += OnConsentScreenVisibilityChanged;
        MnTracking.OnRequestAuthorizationTrackingComplete += OnRequestAuthorizationTrackingComplete;
        MnTracking.RequestAuthorizationTracking();
        await ExtTask.WaitInstant();
    }

    public void OnRequestAuthorizationTrackingComplete(bool result)
    {
        DataPermissionPanel.Consent_Apply = result;
        DataPermissionPanel.TryShowConsentScreen(false, 0);
        // No screen comes (or none is due): tracking follows the consent now instead of when a screen closes.
        if (DataPermissionPanel.Consent_Asked || !DataPermissionPanel.Consent_Apply) OnConsentScreenVisibilityChanged(false);
    }

    public void OnConsentScreenVisibilityChanged(bool visible)
    {
        if (!visible) MnTracking.SetAdvertiserTracking(DataPermissionPanel.Consent_Advertising);
    }
}
