using Mintline.Engine;

namespace Engine.Tests;

/// <summary>A test that needs a sound device; reported skipped on a machine plainly without one.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!WindowHost.SoundOutputLikely()) Skip = "needs a sound device or sound server";
    }
}
