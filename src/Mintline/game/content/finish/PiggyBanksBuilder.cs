/*
 * Builds the row of piggy banks and the high-score marker in front of the player's path. Read
 * turns the level element into a spec, Build places the row object and calls BuildPiggyBank once
 * per bank, raising health and income by index. Each bank gets a model, one trigger for coins,
 * another for the player, a health label and two points for its cash. The parts are wired to the
 * PiggyBank component here, which then runs the hits and the break.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// "piggyBanks": a row of "count" piggy banks from "z", "spacing" metres apart, the first with "health" and
/// "income", each next one with "healthStep" and "incomeStep" more; the finish high-score marker rides the row.
/// </summary>
public sealed class PiggyBanksBuilder : LevelElementBuilder<PiggyBanksSpec>
{
    public override string Kind => "piggyBanks";

    /// <summary>
    /// The arguments are positional and must keep the order of the PiggyBanksSpec parameters; five
    /// of them are floats, so a swap would still compile.
    /// </summary>
    public override PiggyBanksSpec Read(ElementReader r) => new(
        r.Z(),
        r.Int("count", 5, 1, 100),
        r.Float("spacing", 6f, 1f, 100f),
        r.Float("health", 5f, 0f),
        r.Float("healthStep", 5f, 0f),
        r.Float("income", 10f, 0f),
        r.Float("incomeStep", 10f, 0f));

    public override void Build(PiggyBanksSpec spec, LevelBuildContext context)
    {
        var lib = context.Library;
        float roadWidth = context.RoadWidth;
        // The row object carries the spec's Z, so banks are placed from local zero. LastZ in the
        // spec repeats this spacing sum and must change with it.
        var row = TemplateKit.Child(context.LevelRoot.Transform, "PiggyBanks", new Vector3(0f, 0f, spec.Z));
        var highScore = row.AddComponent<FinishHighScore>();
        var marker = TemplateKit.Child(row.Transform, "HighScoreMarker", Vector3.Zero);
        TemplateKit.Shape(marker.Transform, "Bar", TemplateKit.Box(new Vector3(roadWidth + 0.6f, 0.12f, 0.3f)), lib.Finish.MarkerColour, new Vector3(0f, 0.06f, 0f), 0.3f);
        TemplateKit.WorldLabel(marker.Transform, "Best", new Vector3(roadWidth / 2f + 0.2f, 0.8f, 0f), "★", 0.8f, lib.Finish.MarkerColour);
        highScore.modelParent = marker.Transform;

        // With the defaults, the third bank (i = 2) stands 12 m into the row with health 15 and
        // income 30.
        for (int i = 0; i < spec.Count; i++)
            BuildPiggyBank(row.Transform, i, new Vector3(0f, 0f, i * spec.Spacing), spec.Health + spec.HealthStep * i, spec.Income + spec.IncomeStep * i, roadWidth, lib);
    }

    public static PiggyBank BuildPiggyBank(Transform parent, int index, Vector3 localPosition, float health, float income, float roadWidth, ContentLibrary lib)
    {
        var root = TemplateKit.Child(parent, "PiggyBank" + index, localPosition);
        var piggy = root.AddComponent<PiggyBank>();
        piggy.Health = health;
        piggy.incomeValue = income;
        // This is the shared template, which the bank instantiates when it breaks, so per-bank
        // values belong on the bank and not on the cash.
        piggy.cashPrefab = lib.Cash;
        var colour = lib.Finish.PiggyColour;
        var model = TemplateKit.Child(root.Transform, "Model", Vector3.Zero);
        TemplateKit.Shape(model.Transform, "Body", TemplateKit.Sphere(0.9f), colour, new Vector3(0f, 1f, 0f));
        // The quarter turn about X lays the upright cylinder along the road, so the snout points
        // towards negative z.
        TemplateKit.Shape(model.Transform, "Snout", TemplateKit.Cylinder(0.3f, 0.25f), TemplateKit.Shade(colour, 0.85f), new Vector3(0f, 1f, -0.9f)).Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        TemplateKit.Shape(model.Transform, "EarL", TemplateKit.Box(new Vector3(0.25f, 0.3f, 0.1f)), colour, new Vector3(-0.45f, 1.85f, -0.3f));
        TemplateKit.Shape(model.Transform, "EarR", TemplateKit.Box(new Vector3(0.25f, 0.3f, 0.1f)), colour, new Vector3(0.45f, 1.85f, -0.3f));
        TemplateKit.Shape(model.Transform, "Slot", TemplateKit.Box(new Vector3(0.5f, 0.05f, 0.12f)), new Color(0.2f, 0.1f, 0.1f), new Vector3(0f, 1.9f, 0f));
        // Odd and even pick the side, the first two legs the front: leg 2 lands at x -0.45, z 0.4.
        for (int leg = 0; leg < 4; leg++)
            TemplateKit.Shape(model.Transform, "Leg" + leg, TemplateKit.Cylinder(0.15f, 0.3f), TemplateKit.Shade(colour, 0.9f), new Vector3(leg % 2 == 0 ? -0.45f : 0.45f, 0.15f, leg < 2 ? -0.4f : 0.4f));
        // The hit pulse scales this child alone, leaving the triggers and the label at their size.
        piggy.modelParent = model.Transform;

        var coinColliderObject = TemplateKit.Child(root.Transform, "CoinCollider", Vector3.Zero);
        TemplateKit.TriggerBox(coinColliderObject, new Vector3(roadWidth, 2.2f, 1.6f), new Vector3(0f, 1.1f, 0f));
        var coinCollider = coinColliderObject.AddComponent<PiggyBankCoinCollider>();
        coinCollider.piggyBank = piggy;
        coinCollider.coinTarget = TemplateKit.Child(root.Transform, "CoinTarget", new Vector3(0f, 1.9f, 0f)).Transform;

        var playerColliderObject = TemplateKit.Child(root.Transform, "PlayerCollider", Vector3.Zero);
        TemplateKit.TriggerBox(playerColliderObject, new Vector3(roadWidth, 2f, 0.6f), new Vector3(0f, 1f, -0.6f));
        playerColliderObject.AddComponent<PiggyBankPlayerCollider>().piggyBank = piggy;

        var ui = root.AddComponent<PiggyBankUI>();
        ui.piggyBank = piggy;
        ui.piggyText = TemplateKit.WorldLabel(root.Transform, "Health", new Vector3(0f, 2.7f, 0f), "", 0.9f, Color.White);
        // The bank invokes this event after lowering its health and before it tests for the break.
        piggy.coinReachedToTargetEvent.Bind(ui, nameof(PiggyBankUI.CoinReachedToTargetAction));
        piggy.cashSpawnPoint = TemplateKit.Child(root.Transform, "CashSpawn", new Vector3(0f, 1f, 0f)).Transform;
        // The landing point lies 1.8 m before the bank, clear of the 0.9 m body.
        piggy.cashTargetPoint = TemplateKit.Child(root.Transform, "CashTarget", new Vector3(0f, 0f, -1.8f)).Transform;
        return piggy;
    }
}
