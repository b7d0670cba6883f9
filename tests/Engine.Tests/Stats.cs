/*
 * Holds serialisable sample data of three kinds: a number, a list that starts empty and not null,
 * and an optional reference to a transform.
 */
using Mintline.Engine;

namespace Engine.Tests;

[Serializable]
public sealed class Stats
{
    public int Hits;
    public List<string> Names = new();
    public Transform? Anchor;
}
