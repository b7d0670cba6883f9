/*
 * Drives the press through its animation events, PressEvent for the stamp and ThrowEvent for the
 * throw, in levels built by RunFixtures, and checks plates, coins, prints and press areas. A test
 * first puts a press power in force, then builds the level, then steps the host so that contacts
 * are found before a stamp is invoked. The power, the signals and the mesh subtraction are static,
 * so what a test puts there has to be undone or set anew. A second class swaps in a subtraction
 * that throws, to see the stamp survive a failed cut.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;
using Velmora;
using Velmora.Core;
using Velmora.Platform;

namespace Mintline.Tests.Game;

public class PressTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose()
    {
        // The subtraction is static and would outlast this test's host, so it is cleared together
        // with it.
        MeshSubtraction.Current = null!;
        _host.Dispose();
    }

    /// <summary>
    /// With two dollar signs the single braces are literal JSON and the double ones take the
    /// values. The default depth of 1.2 is more than the cylinder's 0.8 diameter, so a cylinder
    /// centred on the plate stays within it along z.
    /// </summary>
    private static string Plate(float x, float z, float w = 1f, float d = 1.2f)
        => $$"""{ "kind": "plate", "x": {{x}}, "z": {{z}}, "width": {{w}}, "depth": {{d}} }""";

    private static Press CurrentPress(SceneObject level) => level.GetComponentInChildren<PlayerModelParent>()!.CurrentPress!;

    private static int Coins() => EngineObject.FindObjectsByType<Coin>().Count;

    /// <summary>
    /// Looks at active root objects: a print parented to something else is not counted, nor is an
    /// inactive template.
    /// </summary>
    private static int Prints() => World.RootObjects.Count(o => o.Name.StartsWith("CoinPrint") && o.ActiveSelf);

    [Fact]
    public void A_stamp_over_a_road_area_with_two_plates_under_the_cylinder_cuts_both_and_makes_one_coin()
    {
        RunFixtures.UsePower(RunFixtures.PressOf(1));
        float z = RunFixtures.PressZ;
        // The cylinder (radius 0.4) stands on the seam between two plates.
        var level = RunFixtures.Level($$"""{ "kind": "pressArea", "area": "Road", "z": 0, "length": 10 }, {{Plate(-0.5f, z)}}, {{Plate(0.5f, z)}}""");
        // The cylinder knows its plates only from contacts, so the host has to step before the
        // list is read.
        _host.Step(4);
        var press = CurrentPress(level);
        var cylinder = press.GetComponentInChildren<PressCylinder>()!;
        Assert.Equal(2, cylinder.GetMetalPlates().Count);
        var plates = level.GetComponentsInChildren<MetalPlate>();
        // A cut swaps in a new object, so the old looks must be collected before the stamp to be
        // compared afterwards.
        var before = plates.Select(p => p.GetMetalObject()!).ToArray();
        double volumeBefore = MeshCheck.Examine(before[0].GetComponent<MeshRenderer>()!.Mesh!).Volume;

        press.GetComponent<PressEvents>()!.PressEvent.Invoke();

        Assert.Equal(1, Coins());
        foreach (var (plate, old) in plates.Zip(before))
        {
            var now = plate.GetMetalObject()!;
            Assert.NotSame(old, now);
            Assert.False(old.ActiveSelf);
            Assert.Same(plate.modelParent, now.Transform.Parent);
            var mesh = now.GetComponent<MeshRenderer>()!.Mesh!;
            var report = MeshCheck.Examine(mesh);
            Assert.True(report.Closed);
            // Half a cylinder of radius 0.4 went out of each plate, right through its thickness.
            double removed = Math.PI * 0.4 * 0.4 * PlateBuilder.Thickness / 2;
            // Half of pi times 0.16 is about 0.251, times the thickness. The meshes have flat
            // facets, so the volume is compared within a band, not exactly.
            Assert.InRange(volumeBefore - report.Volume, removed * 0.9, removed * 1.05);
        }

        // The throw sends the coin from the road area to the treadmill beside the road.
        press.GetComponent<PressEvents>()!.ThrowEvent.Invoke();
        var coin = EngineObject.FindFirstObjectByType<Coin>()!;
        // A thrown coin has no parent, so it no longer travels with the press.
        Assert.Null(coin.Transform.Parent);
        _host.StepSeconds(1f);
        // The fixture road is 2.5 wide to each side, so x below -2.5 lies beyond its left edge.
        Assert.True(coin.Transform.Position.X < -2.5f);
    }

    [Fact]
    public void Over_plates_on_the_plain_road_a_stamp_leaves_a_print_but_cuts_nothing_and_makes_no_coin()
    {
        RunFixtures.UsePower(RunFixtures.PressOf(1));
        // There is no pressArea element here, and that alone separates this level from one where
        // the stamp would cut.
        var level = RunFixtures.Level(Plate(0f, RunFixtures.PressZ, 2f, 2f));
        _host.Step(4);
        var press = CurrentPress(level);
        var plate = level.GetComponentInChildren<MetalPlate>()!;
        var look = plate.GetMetalObject();
        // Shows that the cylinder does touch the plate, so the missing cut below comes from the
        // missing area and not from a missed contact.
        Assert.Single(press.GetComponentInChildren<PressCylinder>()!.GetMetalPlates());

        press.GetComponent<PressEvents>()!.PressEvent.Invoke();
        press.GetComponent<PressEvents>()!.ThrowEvent.Invoke();

        Assert.True(Prints() >= 1);
        Assert.Same(look, plate.GetMetalObject());
        Assert.Equal(0, Coins());
    }

    [Fact]
    public void A_print_stays_a_moment_then_fades_out_and_goes_leaving_the_template_as_it_was()
    {
        var power = RunFixtures.UsePower(RunFixtures.PressOf(1));
        var level = RunFixtures.Level(Plate(0f, RunFixtures.PressZ, 2f, 2f));
        _host.Step(4);
        CurrentPress(level).GetComponent<PressEvents>()!.PressEvent.Invoke();
        var print = World.RootObjects.First(o => o.Name.StartsWith("CoinPrint") && o.ActiveSelf);
        var fade = print.GetComponent<CoinPrintFade>()!;
        // Takes the most opaque renderer, inactive ones included, so that it can also read the
        // template, which may not be active.
        float Alpha(SceneObject o) => o.GetComponentsInChildren<MeshRenderer>(true).Max(r => r.Material!.Color.A);

        _host.StepSeconds(fade.holdSeconds * 0.8f);
        Assert.Equal(1f, Alpha(print), 3);
        // The rest of the hold and half of the fade bring the print to the middle of its fade,
        // where alpha is near 0.5. The next wait, a whole fade long, takes it well past the end.
        _host.StepSeconds(fade.holdSeconds * 0.2f + fade.fadeSeconds / 2f);
        Assert.InRange(Alpha(print), 0.25f, 0.75f);
        _host.StepSeconds(fade.fadeSeconds);
        // The variable still holds a reference, so this relies on the engine's own equality, which
        // treats a destroyed object as null.
        Assert.True(print == null);
        Assert.Equal(0, Prints());
        // A fade that wrote to the template's material would leave later prints already faded.
        Assert.Equal(1f, Alpha(power.CoinDataSO.CoinPrint!), 3);
    }

    [Fact]
    public void A_coin_made_in_a_road_area_still_goes_to_the_treadmill_after_the_area_is_left()
    {
        RunFixtures.UsePower(RunFixtures.PressOf(1));
        var level = RunFixtures.Level($$"""{ "kind": "pressArea", "area": "Road", "z": 0, "length": 4 }, {{Plate(0f, RunFixtures.PressZ)}}""");
        _host.Step(4);
        var press = CurrentPress(level);
        var detector = press.GetComponentInChildren<PressCylinderRoadPressAreaDetector>()!;
        press.GetComponent<PressEvents>()!.PressEvent.Invoke();
        // Kept from before the throw, because the detector lets go of its coin then and could not
        // lead to it afterwards.
        var coin = detector.CurrentCoin!;

        // The area is 4 long, so a jump of 10 takes the press out of it between stamp and throw.
        // The steps after it let the detector notice the exit.
        level.GetComponentInChildren<Player>()!.Transform.Position += new Vector3(0f, 0f, 10f);
        _host.Step(3);
        Assert.False(detector.IsOnArea);
        press.GetComponent<PressEvents>()!.ThrowEvent.Invoke();
        Assert.Null(detector.CurrentCoin);
        _host.StepSeconds(1f);
        Assert.True(coin.Transform.Position.X < -2.5f);
    }

    [Fact]
    public void Entering_the_finish_area_switches_to_the_wall_stroke_and_raises_the_finish_signal_once_per_detector()
    {
        RunFixtures.UsePower(RunFixtures.PressOf(2, 0.35f, 1f));
        int raised = 0;
        // The signal is static, so the probe must be taken off again with the same arguments, even
        // when an assertion fails; otherwise it would go on counting in later tests.
        TaskDelegate<object?> probe = _ => { raised++; return Task.CompletedTask; };
        GameSignals.CallOnFinishPressArea.Register(true, probe, "Client", 5);
        try
        {
            var level = RunFixtures.Level("""{ "kind": "pressArea", "area": "Finish", "z": 8, "length": 10 }""");
            _host.Step(3);
            GameSignals.CallPlay.Invoke(null).Skip();
            _host.StepSeconds(1.5f);
            var animator = CurrentPress(level).GetComponent<PressAnimation>()!.pressAnimator!;
            // The press has two cylinders, each with its own detector, hence two signals for one
            // area.
            Assert.Equal(2, raised);
            Assert.True(animator.GetBool("WallPressMove"));
            Assert.False(animator.GetBool("RoadPressMove"));
            Assert.Equal(Settings.PlayerMove.FinishSpeed, level.GetComponentInChildren<PlayerMovement>()!.Speed);
        }
        finally
        {
            GameSignals.CallOnFinishPressArea.Register(false, probe, "Client", 5);
        }
    }

    private static RunSettings Settings => RunFixtures.Settings;

    /// <summary>
    /// The rows fit 2 × (plates + z) − 1: 2 × 6 − 1 = 11, 2 × 0.5 − 1 = 0 and 2 × 5 − 1 = 9. Only
    /// the z scale changes.
    /// </summary>
    [Theory]
    [InlineData(5, 1f, 11f)]
    [InlineData(0, 0.5f, 0f)]
    [InlineData(2, 3f, 9f)]
    public void A_press_area_stretches_to_cover_its_plates(int plates, float z, float expected)
    {
        var root = new SceneObject("Group");
        var parent = new SceneObject("Plates", root.Transform);
        for (int i = 0; i < plates; i++) new SceneObject("P" + i, parent.Transform);
        var o = new SceneObject("Area", root.Transform);
        // The object stays inactive until the plate parent is set, so the area finds its plates
        // when it first runs.
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(0f, 0f, z);
        var area = o.AddComponent<RoadPressArea>();
        area.metalPlateParent = parent.Transform;
        o.SetActive(true);
        _host.Step();
        Assert.Equal(new Vector3(1f, 1f, expected), o.Transform.LocalScale);
    }

    [Fact]
    public void Built_areas_cover_exactly_their_stretch_of_road_once_stretched()
    {
        RunFixtures.UsePower(RunFixtures.PressOf(1));
        // The area runs from 10 to 22, so the plates at 12 and 15 belong to it and the one at 40
        // does not.
        var level = RunFixtures.Level($$"""{ "kind": "pressArea", "area": "Road", "z": 10, "length": 12 }, {{Plate(0, 12)}}, {{Plate(0, 15)}}, {{Plate(0, 40)}}""");
        _host.Step(2);
        var area = level.GetComponentInChildren<RoadPressArea>()!;
        var box = area.GetComponent<BoxCollider>()!;
        float scale = area.Transform.LossyScale.Z;
        // The collider's centre and size are in local units, so both are scaled before they are
        // added to the world position.
        float from = area.Transform.Position.Z + (box.Center.Z - box.Size.Z / 2f) * scale;
        float to = area.Transform.Position.Z + (box.Center.Z + box.Size.Z / 2f) * scale;
        Assert.Equal(10f, from, 3);
        Assert.Equal(22f, to, 3);
        Assert.Equal(2, area.metalPlateParent!.ChildCount);
    }

    [Fact]
    public void A_press_power_wall_repaints_every_plate_and_on_a_cut_plate_only_its_first_material()
    {
        var power = RunFixtures.UsePower(RunFixtures.PressOf(1));
        // One plate lies under the press and gets cut, the other at z 8 stays whole, so the
        // repaint is checked on both kinds.
        var level = RunFixtures.Level($$"""{ "kind": "pressArea", "area": "Road", "z": 0, "length": 10 }, {{Plate(0f, RunFixtures.PressZ, 2f)}}, {{Plate(0f, 8f)}}""");
        _host.Step(4);
        CurrentPress(level).GetComponent<PressEvents>()!.PressEvent.Invoke();
        var next = new Material("Gold", Color.FromHex("#FFD700"));
        GameData.PressPowerData = new PressPowerData { PressDataSO = power.PressDataSO, CoinDataSO = power.CoinDataSO, MetalPlateMaterial = next };
        GameSignals.CallPressPowerWallInteraction.Invoke(null).Skip();
        foreach (var plate in level.GetComponentsInChildren<MetalPlate>())
        {
            var materials = plate.GetMetalObject()!.GetComponent<MeshRenderer>()!.Materials;
            Assert.Same(next, materials[0]);
            // The later materials belong to the cut faces and must keep their look. On a whole
            // plate with one material there is nothing left to check and this passes.
            Assert.All(materials.Skip(1), m => Assert.NotSame(next, m));
        }
    }
}

/// <summary>
/// Covers a subtraction that throws: the error must end up in the log and must not stop the rest of
/// the stamp, which still has a coin to make.
/// </summary>
public class PressCutFailureTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose()
    {
        MeshSubtraction.Current = null!;
        _host.Dispose();
    }

    /// <summary>
    /// Throws on each call, so the outcome does not hang on finding a mesh that really fails.
    /// </summary>
    private sealed class Refusing : IMeshSubtraction
    {
        public (Mesh mesh, Material[] materials) Subtract(SceneObject from, SceneObject cutter) => throw new ArgumentException("degenerate mesh");
    }

    [Fact]
    public void A_plate_that_cannot_be_cut_keeps_its_look_and_the_stamp_still_makes_its_coin()
    {
        MeshSubtraction.Current = new Refusing();
        RunFixtures.UsePower(RunFixtures.PressOf(1));
        var level = RunFixtures.Level($$"""{ "kind": "pressArea", "area": "Road", "z": 0, "length": 10 }, { "kind": "plate", "x": 0, "z": {{RunFixtures.PressZ}} }""");
        _host.Step(4);
        var plate = level.GetComponentInChildren<MetalPlate>()!;
        var look = plate.GetMetalObject();
        level.GetComponentInChildren<PlayerModelParent>()!.CurrentPress!.GetComponent<PressEvents>()!.PressEvent.Invoke();
        Assert.Same(look, plate.GetMetalObject());
        Assert.Single(EngineObject.FindObjectsByType<Coin>());
        // The exception's own text has to reach the log, or a plate left uncut would give no hint
        // of the cause.
        Assert.Contains(_host.Log.Entries, e => e.Message.Contains("degenerate mesh"));
    }
}
