/*
 * Holds the colours and the wall text and shake settings that builders read through the content
 * library. The property initialisers are the starting values, and Load overwrites them from one
 * JSON object. Setters are private, so Load is the one place that changes them after construction.
 */
using Mintline.Engine;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>Look and tuning of walls, piggy banks, cash and the Plinko board (content/game/finish.json, game/plinko.json).</summary>
public sealed class FinishSection : IContentSection
{
    public string File => "game/finish.json";
    public int Order => 20;

    public Color WallGreen { get; private set; } = new(0.2f, 0.85f, 0.3f);
    public Color WallRed { get; private set; } = new(0.9f, 0.25f, 0.2f);
    public float WallTextScale { get; private set; } = 1.25f;
    public float WallTextPulse { get; private set; } = 0.1f;
    public float WallShakeDuration { get; private set; } = 0.2f;
    public float WallShakeStrength { get; private set; } = 0.15f;
    public int WallShakeVibrato { get; private set; } = 10;
    public Color PiggyColour { get; private set; } = new(0.95f, 0.55f, 0.65f);
    public Color CashColour { get; private set; } = new(0.3f, 0.75f, 0.35f);
    public Color MarkerColour { get; private set; } = new(1f, 0.85f, 0.2f);

    public void Load(ContentSet content, ContentErrors errors)
    {
        using var doc = content.Reader.ReadJson(File, errors);
        // Without a document the starting values stand, so builders still have colours and numbers
        // to work with.
        if (doc is null) return;
        var e = doc.RootElement;
        // Passing the current value as the default keeps each starting value in one place, its
        // initialiser. A second Load would therefore fall back to what the first one read.
        WallGreen = Json.Colour(e, "wallGreen", WallGreen, File, "", errors);
        WallRed = Json.Colour(e, "wallRed", WallRed, File, "", errors);
        WallTextScale = Json.Float(e, "wallTextScale", WallTextScale, File, "", errors, 0.1f, 5f);
        WallTextPulse = Json.Float(e, "wallTextPulse", WallTextPulse, File, "", errors, 0.01f, 2f);
        WallShakeDuration = Json.Float(e, "wallShakeDuration", WallShakeDuration, File, "", errors, 0.01f, 2f);
        // Strength may go down to 0, while the shake's duration and vibrato have lower bounds
        // above zero.
        WallShakeStrength = Json.Float(e, "wallShakeStrength", WallShakeStrength, File, "", errors, 0f, 2f);
        WallShakeVibrato = Json.Int(e, "wallShakeVibrato", WallShakeVibrato, File, "", errors, 1, 50);
        PiggyColour = Json.Colour(e, "piggyColour", PiggyColour, File, "", errors);
        CashColour = Json.Colour(e, "cashColour", CashColour, File, "", errors);
        MarkerColour = Json.Colour(e, "markerColour", MarkerColour, File, "", errors);
    }
}
