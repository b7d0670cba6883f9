/*
 * Exercises the holder that swaps between a template object and a live clone of it. SetInstance
 * destroys the previous clone and makes a hidden one, while SetOriginal makes the template itself
 * the live instance.
 */
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public sealed class ObjectInstanceTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SetInstance_replaces_the_live_object_with_a_hidden_clone()
    {
        var template = new SceneObject("Template");
        var holder = new ObjectInstance<SceneObject> { original = template };
        holder.SetInstance();
        var first = holder.instance!;
        // The second call is what must destroy the first clone; the template has to survive it
        // unhidden.
        holder.SetInstance();

        Assert.True(first.IsDestroyed);
        Assert.NotSame(template, holder.instance);
        Assert.True(holder.instance!.IsHidden);
        Assert.False(template.IsHidden);

        holder.SetOriginal();
        Assert.Same(template, holder.instance);

        // Going back to a clone keeps the template alive.
        holder.SetInstance();
        Assert.False(template.IsDestroyed);
        Assert.NotSame(template, holder.instance);
    }

    /// <summary>
    /// With no original to clone, the live object must be neither replaced nor destroyed.
    /// </summary>
    [Fact]
    public void Without_a_template_SetInstance_does_nothing()
    {
        var live = new SceneObject("Live");
        var holder = new ObjectInstance<SceneObject> { instance = live };
        holder.SetInstance();
        Assert.Same(live, holder.instance);
        Assert.False(live.IsDestroyed);
    }
}
