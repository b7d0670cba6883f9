namespace Velmora;

/// <summary>An attribution token sent when a counter reaches <see cref="count"/>.</summary>
[Serializable]
public sealed class EventTokenInfo
{
    public int count = 1;
    public string adjustToken = "";
    public string firebaseToken = "";
}
