namespace Velmora;

/// <summary>The consent screen, as <see cref="DataPermissionPanel.TryShowConsentScreen"/> reaches it.</summary>
public interface IConsentScreen
{
    /// <summary>Shows the screen at a page; called only when consent is due or the caller forces it.</summary>
    void Display(int pageNumber);
}
