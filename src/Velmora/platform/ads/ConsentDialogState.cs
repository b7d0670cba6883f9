namespace Velmora.Platform;

/// <summary>Whether the mediation service's consent dialog applies to this user (from its start-up configuration).</summary>
public enum ConsentDialogState
{
    Unknown,
    Applies,
    DoesNotApply,
}
