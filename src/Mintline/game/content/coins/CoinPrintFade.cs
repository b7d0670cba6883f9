using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The print a stamp leaves on the road: an imprint of the coin that stays a moment, fades out and goes, so the
/// road behind the press does not fill up with marks.
/// </summary>
public sealed class CoinPrintFade : Behaviour
{
    [Authored] public float holdSeconds = 0.5f;
    [Authored] public float fadeSeconds = 0.8f;
    [Authored] public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();

    private Material[] _materials = Array.Empty<Material>();
    private float[] _alphas = Array.Empty<float>();
    private float _age;

    public float Age => _age;

    protected override void Start()
    {
        // The template's materials are shared by every print; each print fades materials of its own.
        var materials = new List<Material>();
        foreach (var r in renderers)
        {
            if (r == null || r.Material is not { } shared) continue;
            var own = shared.Clone();
            r.Material = own;
            materials.Add(own);
        }
        _materials = materials.ToArray();
        _alphas = _materials.Select(m => m.Color.A).ToArray();
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age < holdSeconds) return;
        float t = fadeSeconds <= 0f ? 1f : (_age - holdSeconds) / fadeSeconds;
        if (t >= 1f)
        {
            Destroy(SceneObject);
            return;
        }
        for (int i = 0; i < _materials.Length; i++) _materials[i].Color = _materials[i].Color.WithAlpha(_alphas[i] * (1f - t));
    }
}
