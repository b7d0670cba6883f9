/*
 * Counts its updates and asks for the destruction of its own object in each one, so a count above
 * 1 would mean that it outlived its first frame.
 */
using Mintline.Engine;

namespace Engine.Tests;

public sealed class SelfDestroyer : Behaviour
{
    public int Updates;

    protected override void Update()
    {
        Updates++;
        Destroy(SceneObject);
    }
}
