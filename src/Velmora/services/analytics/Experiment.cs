namespace Velmora;

/// <summary>
/// One revenue experiment the device is enrolled in. It is active for the share <see cref="percent"/>
/// of enrolled devices, by the device's draw, which is made once and kept.
/// </summary>
public sealed class Experiment
{
    public const string RandomKeyPrefix = "expr_";

    public readonly string experimentId;
    public float percent;

    // -1: not loaded yet.
    private float randomNumberCache = -1f;

    public Experiment(string experimentId, float percent)
    {
        this.experimentId = experimentId ?? "";
        this.percent = percent;
    }

    public float RandomNumber => StoredDraw.Get(RandomKeyPrefix + experimentId, ref randomNumberCache);

    public bool IsActive => RandomNumber < percent;
}
