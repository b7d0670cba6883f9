using System.Numerics;
using System.Text.Json;
using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// The end of the finish area, behind the last piggy bank. A run normally ends at a whole piggy bank; a press strong
/// enough to break every one would otherwise run on for ever. Reaching the line ends the run as a whole piggy bank
/// does (the player stops, the level ends), but it is no piggy bank, so the high score stays where it is.
/// </summary>
public sealed class FinishLine : Behaviour, IPlayerInteractable
{
    private bool _reached;

    public bool IsReached => _reached;

    public void PlayerInteraction(Player player)
    {
        if (_reached) return;
        _reached = true;
        player.PiggyBankInteraction();
        GameSignals.CallPiggyBankInteraction.Invoke(null).Skip();
    }
}

/// <summary>"finishLine": the line at "z" where a run that has broken every piggy bank ends.</summary>
public sealed class FinishLineBuilder : ILevelElementBuilder
{
    public string Kind => "finishLine";

    public void Validate(JsonElement e, string file, string field, ContentErrors errors) => Game.Build.RequireZ(e, file, field, errors);

    public void Build(JsonElement e, LevelBuildContext context)
    {
        float z = Game.Build.Z(e, context.File, "", null, null);
        float width = context.Level.HalfWidth * 2f;
        var look = Game.Build.Library(context).Finish;
        var root = Game.Build.Child("FinishLine", context.LevelRoot.Transform, new Vector3(0f, 0f, z));
        root.AddComponent<FinishLine>();
        Game.Build.Box(root, new Vector3(width, 2f, 0.5f), new Vector3(0f, 1f, 0f), true);
        const int squares = 10;
        float size = width / squares;
        var white = Color.White;
        var black = new Color(0.12f, 0.12f, 0.14f);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < squares; i++)
                ContentTemplates.Shape($"Check{row}_{i}", root.Transform, MeshBuilder.Box(new Vector3(size, 0.02f, 0.3f)), (i + row) % 2 == 0 ? white : black,
                    new Vector3(-width / 2f + size * (i + 0.5f), 0.012f, (row - 0.5f) * 0.3f));
        foreach (float side in new[] { -1f, 1f })
            ContentTemplates.Shape(side < 0 ? "PostLeft" : "PostRight", root.Transform, MeshBuilder.Cylinder(0.12f, 3.6f), look.MarkerColour, new Vector3(side * (width / 2f + 0.25f), 1.8f, 0f), 0.2f);
        ContentTemplates.Shape("Banner", root.Transform, MeshBuilder.Box(new Vector3(width + 0.8f, 0.6f, 0.12f)), look.MarkerColour, new Vector3(0f, 3.5f, 0f), 0.25f);
        Game.Build.Text("Caption", root.Transform, new Vector3(0f, 3.5f, -0.1f), "FINISH", 0.5f, new Color(0.2f, 0.12f, 0.05f));
    }
}
