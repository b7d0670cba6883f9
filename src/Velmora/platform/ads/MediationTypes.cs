using System.Globalization;

namespace Velmora.Platform;

/// <summary>Whether the mediation service's consent dialog applies to this user (from its start-up configuration).</summary>
public enum ConsentDialogState
{
    Unknown,
    Applies,
    DoesNotApply,
}

/// <summary>What the mediation service reports once it has started.</summary>
public sealed record MediationConfiguration(ConsentDialogState ConsentDialogState, string CountryCode)
{
    public override string ToString() => $"consentDialogState={ConsentDialogState} countryCode={CountryCode}";
}

/// <summary>One ad as the mediation service describes it; revenue in US dollars.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string? Placement, double Revenue)
{
    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[adUnit={0} format={1} network={2} placement={3} revenue={4}]", AdUnitIdentifier, AdFormat, NetworkName, Placement ?? "", Revenue);
}

public enum MediationErrorCode
{
    Unspecified,
    NoFill,
    NetworkError,
    AdNotReady,
    DisplayFailed,
    NotInitialized,
    NoAdUnit,
}

public sealed record MediationError(MediationErrorCode Code, string Message)
{
    public override string ToString() => $"{Code}: {Message}";
}

public sealed record MediationReward(string Label, int Amount);

/// <summary>Where the mediation service places a banner.</summary>
public enum MediationBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}
