/*
 * Reads the run's settings from game/settings.json and checks their values before exposing them
 * through Settings. Until a file has been read, Settings holds the defaults, so it is not null
 * before Load runs.
 */
using Velmora.Content;

namespace Mintline.Game;

public sealed class RunSettingsSection : IContentSection
{
    public string File => "game/settings.json";
    public int Order => 0;
    public RunSettings Settings { get; private set; } = new();

    public void Load(ContentSet content, ContentErrors errors)
    {
        var s = RunJson.Read<RunSettings>(content, File, errors);
        // A failed read leaves Settings as it was, and none of the checks below run.
        if (s is null) return;
        var m = s.PlayerMove;
        errors.Require(m.MoveSpeed > 0f, File, "playerMove.moveSpeed", "must be more than 0");
        errors.Require(m.FinishSpeed > 0f, File, "playerMove.finishSpeed", "must be more than 0");
        errors.Require(m.SwerveSmoothTime >= 0f, File, "playerMove.swerveSmoothTime", "must not be negative");
        errors.Require(m.RoadEdgeGapFactor is >= 0f and <= 1f, File, "playerMove.roadEdgeGapFactor", "must lie between 0 and 1");
        errors.Require(s.Camera.TargetRoadEdgeGapFactor is >= 0f and <= 1f, File, "camera.targetRoadEdgeGapFactor", "must lie between 0 and 1");
        errors.Require(s.Camera.FieldOfView is > 1f and < 179f, File, "camera.fieldOfView", "must lie between 1 and 179 degrees");
        // Both lengths multiply the animation's key times, so zero would collapse a stroke into
        // one instant.
        errors.Require(s.Stroke.RoadStrokeSeconds > 0f && s.Stroke.WallStrokeSeconds > 0f, File, "stroke", "stroke lengths must be more than 0");
        // The strict order keeps the stroke's keys at rising times: 0.4 and 0.65 pass, while equal
        // values would put two different poses at the same moment.
        errors.Require(s.Stroke.PressAt > 0f && s.Stroke.PressAt < s.Stroke.ThrowAt && s.Stroke.ThrowAt < 1f, File, "stroke", "needs 0 < pressAt < throwAt < 1");
        errors.Require(s.SwipeToPlay.HandMovementDuration > 0f, File, "swipeToPlay.handMovementDuration", "must be more than 0");
        errors.Require(s.GameData.MoneySaveLoadKey.Length > 0, File, "gameData.moneySaveLoadKey", "must not be empty");
        Settings = s;
    }
}
