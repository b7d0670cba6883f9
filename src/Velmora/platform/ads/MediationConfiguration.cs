namespace Velmora.Platform;

/// <summary>What the mediation service reports once it has started.</summary>
public sealed record MediationConfiguration(ConsentDialogState ConsentDialogState, string CountryCode)
{
    public override string ToString() => $"consentDialogState={ConsentDialogState} countryCode={CountryCode}";
}
