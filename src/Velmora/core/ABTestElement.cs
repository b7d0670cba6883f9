namespace Velmora;

[Serializable]
public struct ABTestElement
{
    public string Name;

    /// <summary>Share of users in the test, 0 to 1.</summary>
    public float Percent;

    /// <summary>Number of groups, 1 to 10.</summary>
    public int GroupCount;
}
