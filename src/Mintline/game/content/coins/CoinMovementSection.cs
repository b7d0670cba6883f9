/*
 * Loads the coin flight settings from JSON into one CoinMoveDataSO that other sections reach
 * through Data. Load takes each field from the file with a default instance as fallback, and
 * Positive adds a stricter check for durations and ray distances. Problems go into the shared
 * error list and do not stop the load.
 */
using System.Text.Json;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>How coins fly (content/game/coin-movement.json): every field of <see cref="CoinMoveDataSO"/>.</summary>
public sealed class CoinMovementSection : IContentSection
{
    public string File => "game/coin-movement.json";
    /// <summary>
    /// Lower than the 60 of LevelRulesSection, which reads WallRayDistance from Data to judge
    /// whether coins can reach a lock.
    /// </summary>
    public int Order => 20;

    /// <summary>
    /// Holds the defaults until Load succeeds, so it is never null.
    /// </summary>
    public CoinMoveDataSO Data { get; private set; } = new();

    public void Load(ContentSet content, ContentErrors errors)
    {
        using var doc = content.Reader.ReadJson(File, errors);
        // Without a document Data keeps its present values.
        if (doc is null) return;
        // This element reads from the document's memory, so take every value before Load returns
        // and disposes it.
        var e = doc.RootElement;
        const string f = "";
        // Supplies the fallbacks, so default numbers live only in CoinMoveDataSO.
        var d = new CoinMoveDataSO();
        float Pos(string n, float fb) => Json.Float(e, n, fb, File, f, errors, 0f);
        // Replaces the whole object, so a reference taken from Data earlier keeps the old values.
        Data = new CoinMoveDataSO
        {
            MoveToTreadmillDuration = Positive(e, "MoveToTreadmillDuration", d.MoveToTreadmillDuration, errors),
            TreadmillJumpDistance = Pos("TreadmillJumpDistance", d.TreadmillJumpDistance),
            TreadmillJumpPower = Pos("TreadmillJumpPower", d.TreadmillJumpPower),
            MoveOnTreadmillSpeed = Pos("MoveOnTreadmillSpeed", d.MoveOnTreadmillSpeed),
            RotationForTreadmill = Json.Vector(e, "RotationForTreadmill", d.RotationForTreadmill, File, f, errors),
            TreadmillMoveEase = Json.EaseOf(e, "TreadmillMoveEase", d.TreadmillMoveEase, File, f, errors),
            TreadmillRotationEase = Json.EaseOf(e, "TreadmillRotationEase", d.TreadmillRotationEase, File, f, errors),
            MoveToWallDuration = Positive(e, "MoveToWallDuration", d.MoveToWallDuration, errors),
            WallJumpPower = Pos("WallJumpPower", d.WallJumpPower),
            RotationForWall = Json.Vector(e, "RotationForWall", d.RotationForWall, File, f, errors),
            WallMoveEase = Json.EaseOf(e, "WallMoveEase", d.WallMoveEase, File, f, errors),
            WallRotationEase = Json.EaseOf(e, "WallRotationEase", d.WallRotationEase, File, f, errors),
            WallRayDistance = Positive(e, "WallRayDistance", d.WallRayDistance, errors),
            MoveToPiggyBankDuration = Positive(e, "MoveToPiggyBankDuration", d.MoveToPiggyBankDuration, errors),
            PiggyBankJumpPower = Pos("PiggyBankJumpPower", d.PiggyBankJumpPower),
            RotationForPiggyBank = Json.Vector(e, "RotationForPiggyBank", d.RotationForPiggyBank, File, f, errors),
            PiggyBankMoveEase = Json.EaseOf(e, "PiggyBankMoveEase", d.PiggyBankMoveEase, File, f, errors),
            PiggyBankRotationEase = Json.EaseOf(e, "PiggyBankRotationEase", d.PiggyBankRotationEase, File, f, errors),
            PiggyBankRayDistance = Positive(e, "PiggyBankRayDistance", d.PiggyBankRayDistance, errors),
        };
    }

    /// <summary>
    /// Zero is refused as well as negatives: a value of 0 adds an error but is still returned, so
    /// Data can hold it and the error list must be consulted. The fallback passes through the same
    /// check.
    /// </summary>
    private float Positive(JsonElement e, string name, float fallback, ContentErrors errors)
    {
        float v = Json.Float(e, name, fallback, File, "", errors);
        if (v <= 0f) errors.Add(File, name, $"must be greater than 0, not {v}");
        return v;
    }
}
