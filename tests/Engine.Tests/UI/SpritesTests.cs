/*
 * Checks that default sprites are painted lazily and that the first owner of a name keeps it.
 * Sprites is a static table shared by the tests, so each test makes GUID names that cannot clash
 * with entries already there.
 */
using Mintline.Engine;

namespace Engine.Tests.UI;

public sealed class SpritesTests
{
    [Fact]
    public void A_default_sprite_is_painted_once_at_the_first_look_up_of_its_name()
    {
        int painted = 0;
        var name = "Probe" + Guid.NewGuid().ToString("N");
        Sprites.AddDefaults(new (string, Func<Sprite>)[] { (name, () => { painted++; return new Sprite(name, 1, 1, new byte[4]); }) });

        // The name is listed before anything is painted, so listing names must not run the
        // painter.
        Assert.Contains(name, Sprites.Names);
        Assert.Equal(0, painted);
        var first = Sprites.Get(name);
        Assert.Same(first, Sprites.Get(name));
        Assert.Equal(1, painted);
    }

    [Fact]
    public void A_registered_sprite_and_the_first_default_keep_their_name()
    {
        var name = "Probe" + Guid.NewGuid().ToString("N");
        var registered = new Sprite(name, 1, 1, new byte[4]);
        Sprites.Register(registered);
        // This painter throws, so the look-up below fails if it runs the default instead of
        // returning the registered sprite.
        Sprites.AddDefaults(new (string, Func<Sprite>)[] { (name, () => throw new InvalidOperationException("not painted")) });
        Assert.Same(registered, Sprites.Get(name));

        var other = "Probe" + Guid.NewGuid().ToString("N");
        var first = new Sprite(other, 1, 1, new byte[4]);
        Sprites.AddDefaults(new (string, Func<Sprite>)[] { (other, () => first), (other, () => new Sprite(other, 1, 1, new byte[4])) });
        Assert.Same(first, Sprites.Get(other));
    }
}
