/*
 * Throws an InvalidOperationException in each update, so a test can count the logged errors and
 * see whether other components still run.
 */
using Mintline.Engine;

namespace Engine.Tests;

public sealed class Thrower : Behaviour
{
    protected override void Update() => throw new InvalidOperationException("boom");
}
