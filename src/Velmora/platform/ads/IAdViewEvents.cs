namespace Velmora.Platform;

/// <summary>The callbacks of an ad view (banner or MRec).</summary>
public interface IAdViewEvents
{
    event Action<string, AdInfo>? Loaded;
    event Action<string, MediationError>? LoadFailed;
    event Action<string, AdInfo>? Expanded;
    event Action<string, AdInfo>? Collapsed;
    event Action<string, AdInfo>? Clicked;
    event Action<string, AdInfo>? RevenuePaid;
    event Action<string, string, AdInfo>? ReviewCreativeIdGenerated;
}
