namespace Velmora;

/// <summary>An attribution token sent on every occurrence.</summary>
[Serializable]
public sealed class RepeatedEventTokenInfo
{
    public string adjustToken = "";
    public string firebaseToken = "";
}
