/*
 * Holds the tuning numbers and colours of the Plinko board, which start at built-in defaults and
 * are replaced by Load from the section's JSON. PlinkoBuilder copies them onto the components
 * while it builds a board, so Load has to run before that; a board already built keeps its old
 * values.
 */
using Mintline.Engine;
using Velmora.Content;

namespace Mintline.Game;

public sealed class PlinkoSection : IContentSection
{
    public string File => "game/plinko.json";
    public int Order => 20;

    public float GraceSeconds { get; private set; } = 4f;
    public float StuckSeconds { get; private set; } = 0.6f;
    public float NudgeSpeed { get; private set; } = 0.8f;
    /// <summary>
    /// PlinkoBuilder lowers this and HandRightGap to fit the board: at width 2 the room is 2 / 2 -
    /// 0.45 = 0.55, so a gap of 0.3 leaves a limit of 0.25.
    /// </summary>
    public float HandLimit { get; private set; } = 1.6f;
    public float HandRightGap { get; private set; } = 0.3f;
    public float HandSwerveSpeed { get; private set; } = 0.01f;
    public float HandSwerveFactor { get; private set; } = 1f;
    public float HandSmoothTime { get; private set; } = 0.08f;
    public float DropCycleSeconds { get; private set; } = 0.6f;
    public float FastDropCycleSeconds { get; private set; } = 0.6f;
    public int FastDropStack { get; private set; } = 30;
    public Color BoardColour { get; private set; } = new(0.15f, 0.2f, 0.35f);
    public Color PegColour { get; private set; } = new(0.9f, 0.9f, 0.95f);

    public void Load(ContentSet content, ContentErrors errors)
    {
        using var doc = content.Reader.ReadJson(File, errors);
        // Without a document every property keeps the value it had.
        if (doc is null) return;
        var e = doc.RootElement;
        GraceSeconds = Json.Float(e, "graceSeconds", GraceSeconds, File, "", errors, 0.5f, 60f);
        StuckSeconds = Json.Float(e, "stuckSeconds", StuckSeconds, File, "", errors, 0.1f, 10f);
        NudgeSpeed = Json.Float(e, "nudgeSpeed", NudgeSpeed, File, "", errors, 0.05f, 5f);
        HandLimit = Json.Float(e, "handLimit", HandLimit, File, "", errors, 0f, 20f);
        HandRightGap = Json.Float(e, "handRightGap", HandRightGap, File, "", errors, 0f, 20f);
        HandSwerveSpeed = Json.Float(e, "handSwerveSpeed", HandSwerveSpeed, File, "", errors, 0f, 1f);
        HandSwerveFactor = Json.Float(e, "handSwerveFactor", HandSwerveFactor, File, "", errors, 0f, 10f);
        HandSmoothTime = Json.Float(e, "handSmoothTime", HandSmoothTime, File, "", errors, 0f, 2f);
        DropCycleSeconds = Json.Float(e, "dropCycleSeconds", DropCycleSeconds, File, "", errors, 0.1f, 5f);
        // Must come after DropCycleSeconds, which is both fallback and upper limit here: with 0.4
        // read above and no fast key, both are 0.4 and PlinkoHandPace holds the animator at speed
        // 1.
        FastDropCycleSeconds = Json.Float(e, "fastDropCycleSeconds", DropCycleSeconds, File, "", errors, 0.1f, DropCycleSeconds);
        FastDropStack = Json.Int(e, "fastDropStack", FastDropStack, File, "", errors, 1, 10_000);
        BoardColour = Json.Colour(e, "boardColour", BoardColour, File, "", errors);
        PegColour = Json.Colour(e, "pegColour", PegColour, File, "", errors);
    }
}
