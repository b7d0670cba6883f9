using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// The interface's particles: each burst throws <see cref="Count"/> small images out of the element's centre, which
/// fly apart, shrink and fade over <see cref="Lifetime"/> seconds and are then removed. Playing with looping on
/// throws another burst every <see cref="Interval"/> seconds until <see cref="Stop"/>. Runs on unscaled time, like
/// the rest of the interface.
/// </summary>
public sealed class UiBurst : Behaviour
{
    [Authored] public Sprite? Sprite;
    [Authored] public Color Color = Color.White;
    [Authored] public int Count = 8;
    /// <summary>How far a spark flies, in reference pixels.</summary>
    [Authored] public float Distance = 150f;
    /// <summary>A spark's side at the start, in reference pixels.</summary>
    [Authored] public float Size = 34f;
    [Authored] public float Lifetime = 0.45f;
    [Authored] public float Interval = 0.12f;

    // The sparks' scatter is a look, so it has its own numbers and leaves the game's random sequence alone.
    private static readonly Random Scatter = new(17);

    private bool _looping;
    private float _untilNext;

    public bool IsLooping => _looping;

    public void Play(bool loop = false)
    {
        Emit();
        _looping = loop;
        _untilNext = Interval;
    }

    public void Stop() => _looping = false;

    protected override void Update()
    {
        if (!_looping) return;
        _untilNext -= Time.UnscaledDeltaTime;
        if (_untilNext > 0f) return;
        _untilNext += Interval;
        Emit();
    }

    private void Emit()
    {
        for (int i = 0; i < Count; i++)
        {
            var spark = new SceneObject("Spark", Transform);
            var rect = spark.AddComponent<RectTransform>();
            rect.Place(new Vector2(0.5f, 0.5f), new Vector2(Size, Size), Vector2.Zero);
            var image = spark.AddComponent<Image>();
            image.Sprite = Sprite;
            image.Color = Color;
            image.RaycastTarget = false;
            float angle = MathF.Tau * (i + (float)Scatter.NextDouble() * 0.6f) / Math.Max(1, Count);
            var end = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Distance * (0.6f + 0.4f * (float)Scatter.NextDouble());
            var start = Color;
            float t = 0f;
            Tweens.To(() => t, v =>
                {
                    t = v;
                    rect.AnchoredPosition = end * v;
                    spark.Transform.LocalScale = Vector3.One * (1f - 0.6f * v);
                    image.Color = start with { A = start.A * (1f - v) };
                }, 1f, Lifetime)
                .SetEase(Ease.OutQuad)
                .SetUpdate(TweenUpdate.Unscaled)
                .SetTarget(spark.Transform)
                .OnComplete(() => Destroy(spark));
        }
    }
}
