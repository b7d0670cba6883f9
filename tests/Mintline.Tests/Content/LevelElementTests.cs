/*
 * Feeds JSON snippets to LevelElement.Read and follows the result both ways: into Report, which
 * turns its problems into file and field paths, and into LevelTemplates.Build, which makes scene
 * objects from it. The base class starts the engine host before this constructor loads the content
 * library, so both are ready when a test builds a level.
 */
using System.Text.Json;
using Mintline.Engine;
using Mintline.Game;
using Velmora.Content;

namespace Mintline.Tests.Content;

/// <summary>A level element is read once; the content check and the build see the same fields and defaults.</summary>
public class LevelElementTests : ContentTest
{
    public LevelElementTests() => ContentFixture.Library();

    private static LevelElement Read(string json) => LevelElement.Read(JsonDocument.Parse(json).RootElement);

    [Fact]
    public void What_a_designer_leaves_out_passes_the_check_and_is_built_with_the_default_the_check_read()
    {
        // No width: a wall across the whole road.
        var wall = Read("""{ "kind": "wall", "type": "pressRate", "z": 10 }""");
        var area = Read("""{ "kind": "pressArea", "area": "Road", "z": 0 }""");
        Assert.Empty(wall.Problems);
        Assert.Empty(area.Problems);
        var spec = Assert.IsType<WallSpec>(wall.Spec);
        // Null records that the width was left out; the road's width is only filled in when the
        // level is built.
        Assert.Null(spec.Width);

        var level = new LevelFile { Name = "Defaults", Length = 60f, HalfWidth = 3f, Elements = { wall, area } };
        var template = LevelTemplates.Build("levels/defaults.json", level, new RunSettings());
        var built = Assert.Single(template.GetComponentsInChildren<BaseWall>(true));
        Assert.IsType<PressRateWall>(built);
        // The road runs 3 m to either side (HalfWidth), so a wall without a width comes out 2 × 3
        // = 6 wide.
        Assert.Equal(6f, ((BoxCollider)built.wallCollider!.wallCollider!).Size.X);
        Assert.Single(template.GetComponentsInChildren<RoadPressArea>(true));
    }

    [Theory]
    [InlineData("""{ "kind": "wall", "z": 10 }""", "type")]
    [InlineData("""{ "kind": "pressArea", "z": 0 }""", "area")]
    public void What_decides_an_element_s_kind_of_thing_has_no_default(string json, string field)
    {
        var errors = new ContentErrors();
        Read(json).Report("levels/test.json", "e", errors);
        Assert.Contains(errors.Problems, p => p.Field == "e." + field);
    }

    /// <summary>
    /// The path goes as deep as the fault: the -1 is the second pot, hence pots[1], while an array
    /// in place of an object has no field to name and is reported at elements[4] itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "plinko", "z": 80, "pots": [5, -1, 1, 1, 1, 1, 5] }""", "elements[4].pots[1]")]
    [InlineData("""{ "kind": "wall", "z": 10, "lock": 2.5 }""", "elements[4].lock")]
    [InlineData("""{ "kind": "plate", "z": 10, "widht": 2 }""", "elements[4].widht")]
    [InlineData("""[1, 2]""", "elements[4]")]
    public void A_problem_is_reported_under_the_path_of_its_element(string json, string field)
    {
        var errors = new ContentErrors();
        Read(json).Report("levels/test.json", "elements[4]", errors);
        Assert.Contains(errors.Problems, p => p.File == "levels/test.json" && p.Field == field);
    }
}
