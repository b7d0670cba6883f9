namespace Mintline.Game;

/// <summary>
/// What one level element says, as its builder read it: where along the road it stands and the rest of its fields,
/// with the defaults of whatever the designer left out. The content checks check it and the builder builds from it.
/// </summary>
public abstract record ElementSpec(float Z);
