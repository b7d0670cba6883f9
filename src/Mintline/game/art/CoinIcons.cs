/*
 * Paints a coin as filled circles from the largest to the smallest, so the later shapes cover the
 * middle and leave bands of the earlier ones visible. One input colour gives the whole palette:
 * darker tones for the edge and the ring, a paler one for the glint. GameSprites draws it for the
 * plain coin and for each row of the metal table.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Coin icons: a disc with a rim, an inner ring and a highlight, one per metal.</summary>
public static class CoinIcons
{
    /// <summary>The colour of the plain "Coin" icon.</summary>
    public static readonly Color Plain = new(1.00f, 0.80f, 0.20f);

    /// <summary>Coin sprites by metal, named "Coin" + metal.</summary>
    public static readonly (string metal, Color color)[] Metals =
    {
        ("Bronze", new Color(0.80f, 0.50f, 0.25f)),
        ("Silver", new Color(0.78f, 0.80f, 0.84f)),
        ("Gold", new Color(1.00f, 0.80f, 0.20f)),
        ("Ruby", new Color(0.90f, 0.25f, 0.35f)),
        ("Emerald", new Color(0.25f, 0.80f, 0.45f)),
        ("Diamond", new Color(0.55f, 0.90f, 1.00f)),
        ("Sapphire", new Color(0.24f, 0.44f, 0.88f)),
        ("Amethyst", new Color(0.61f, 0.35f, 0.82f)),
        ("RoseGold", new Color(0.91f, 0.63f, 0.48f)),
        ("Onyx", new Color(0.32f, 0.32f, 0.38f)),
        ("Opal", new Color(0.96f, 0.85f, 0.94f)),
        ("Sunstone", new Color(1.00f, 0.54f, 0.16f)),
        ("Moonstone", new Color(0.75f, 0.85f, 1.00f)),
        ("Starmetal", new Color(1.00f, 0.95f, 0.48f)),
    };

    public static Sprite Draw(string name, Color metal)
    {
        var c = new PixelCanvas(128, 128);
        // Alpha is set to 1 after the scaling, so the darker tones stay opaque whatever the
        // multiplication does to it.
        var rim = (metal * 0.65f) with { A = 1f };
        var shade = (metal * 0.85f) with { A = 1f };
        var hi = Color.Lerp(metal, Color.White, 0.6f);
        c.Circle(64, 64, 62, rim);
        c.Circle(64, 64, 54, metal);
        c.RingAt(64, 64, 42, 4, shade);
        c.Circle(64, 64, 30, shade);
        c.Circle(64, 64, 26, metal);
        // Radius 48 puts the glint between the ring at 42 and the face's edge at 54.
        c.Arc(64, 64, 48, 4, MathF.PI * 1.1f, MathF.PI * 1.45f, hi);
        return c.ToSprite(name);
    }
}
