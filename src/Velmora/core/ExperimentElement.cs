namespace Velmora;

[Serializable]
public struct ExperimentElement
{
    public string ExperimentID;

    /// <summary>Share of users in the experiment, 0 to 1.</summary>
    public float Percent;
}
