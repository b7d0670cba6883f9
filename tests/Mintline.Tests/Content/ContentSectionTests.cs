/*
 * Spoils a copy of the shipped content, loads it and checks which file and field the collected
 * problems name. Most tests go through ProblemsIn, which loads the whole content afresh, so an
 * edit has to be on disk before the call. The level element theory needs no load: it parses a
 * snippet and lets the element report on itself. xUnit makes a new instance for each case, so one
 * case's edits do not reach the next.
 */
using System.Text.Json;
using Mintline.Game;
using TestSupport;
using Velmora.Content;

namespace Mintline.Tests.Content;

public class ContentSectionTests : IDisposable
{
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Load adds what it finds to the given ContentErrors rather than throwing, so one call can
    /// return several problems. Those of other files are dropped here: an empty list clears this
    /// file alone.
    /// </summary>
    private List<ContentProblem> ProblemsIn(string file)
    {
        var errors = new ContentErrors();
        GameContent.Load(_content.Root, errors);
        return errors.Problems.Where(p => p.File == file).ToList();
    }

    [Fact]
    public void The_shipped_tables_load_cleanly_and_the_press_power_levels_name_known_coins()
    {
        foreach (var f in new[] { "game/coins.json", "game/upgrades.json", "game/coin-movement.json", "game/finish.json", "game/plinko.json" })
            Assert.Empty(ProblemsIn(f));
        var content = GameContent.Load(_content.Root, new ContentErrors());
        var up = content.Get<UpgradesSection>();
        var coins = content.Get<CoinsSection>();
        Assert.All(up.PressPower, l => Assert.True(coins.Types.ContainsKey(l.Coin)));
        // Two upgrades under one save key would overwrite each other's level; a shared key would
        // bring the distinct count below 4.
        Assert.Equal(4, up.SaveKeys.Values.Distinct().Count());
    }

    /// <summary>
    /// Indexes in the expected field count from 0. Renaming "silver" to "bronze" makes the second
    /// coin repeat an id, and the problem is expected at that second coin, coins[1].id.
    /// </summary>
    [Theory]
    [InlineData("game/upgrades.json", "\"coin\": \"silver\"", "\"coin\": \"tin\"", "pressPower.levels[1].coin")]
    [InlineData("game/upgrades.json", "\"saveKey\": \"Upgrade.Finish\"", "\"saveKey\": \"Upgrade.Plinko\"", "finish.saveKey")]
    [InlineData("game/upgrades.json", "\"levels\": [1.0, 1.05, 1.1,", "\"levels\": [\"one\", 1.05, 1.1,", "finish.levels[0]")]
    [InlineData("game/coins.json", "\"id\": \"silver\"", "\"id\": \"bronze\"", "coins[1].id")]
    [InlineData("game/coin-movement.json", "\"WallMoveEase\": \"Linear\"", "\"WallMoveEase\": \"Wobbly\"", "WallMoveEase")]
    [InlineData("game/coin-movement.json", "\"MoveToWallDuration\": 0.45", "\"MoveToWallDuration\": 0", "MoveToWallDuration")]
    public void A_spoiled_field_is_reported_by_file_and_field(string file, string from, string to, string field)
    {
        _content.Edit(file, from, to);
        Assert.Contains(ProblemsIn(file), p => p.Field == field);
    }

    [Fact]
    public void A_press_id_the_presses_file_does_not_know_is_reported_when_that_file_exists()
    {
        // Only "single" is known after this write. The problem is still expected in upgrades.json,
        // since that is where the unknown "double" is used.
        _content.Write("game/presses.json", "{ \"presses\": [ { \"id\": \"single\" } ] }");
        var problems = ProblemsIn("game/upgrades.json");
        Assert.Contains(problems, p => p.Field == "pressPower.levels[3].press" && p.Reason.Contains("double"));
    }

    /// <summary>
    /// The "e" in each expected field is the path handed to Report, which puts it before the
    /// element's own field name. A missing "z" is reported just like a wrong value.
    /// </summary>
    [Theory]
    [InlineData("wall", "{ \"kind\": \"wall\", \"z\": 10, \"type\": \"pressRate\", \"divisor\": 0 }", "e.divisor")]
    [InlineData("wall", "{ \"kind\": \"wall\", \"z\": 10, \"type\": \"sideways\" }", "e.type")]
    [InlineData("wall", "{ \"kind\": \"wall\", \"type\": \"pressPower\" }", "e.z")]
    [InlineData("plinko", "{ \"kind\": \"plinko\", \"z\": 80, \"pots\": [1, 2, 3] }", "e.pots")]
    [InlineData("piggyBanks", "{ \"kind\": \"piggyBanks\", \"z\": 150, \"count\": 0 }", "e.count")]
    [InlineData("fakeFinish", "{ \"kind\": \"fakeFinish\" }", "e.z")]
    public void Level_elements_report_what_is_wrong_with_them(string kind, string json, string field)
    {
        var errors = new ContentErrors();
        using var doc = JsonDocument.Parse(json);
        var element = LevelElement.Read(doc.RootElement);
        Assert.Equal(kind, element.Kind);
        element.Report("levels/test.json", "e", errors);
        Assert.Contains(errors.Problems, p => p.Field == field);
    }

    [Fact]
    public void An_element_whose_kind_is_no_text_is_reported_as_such_and_the_level_rules_still_run()
    {
        var path = Path.Combine(_content.Root, "levels", "level01.json");
        var text = File.ReadAllText(path);
        // Guards the Replace below, which would change nothing if the file were spaced
        // differently.
        Assert.Contains("\"kind\": \"finishLine\"", text);
        File.WriteAllText(path, text.Replace("\"kind\": \"finishLine\"", "\"kind\": 5"));
        var errors = new ContentErrors();
        GameContent.Load(_content.Root, errors);
        Assert.Contains(errors.Problems, p => p.File == "levels/level01.json" && p.Field.EndsWith(".kind") && p.Reason.StartsWith("missing"));
        // Without its finish line the level breaks a rule, which the rules find; they do not trip over the number.
        Assert.Contains(errors.Problems, p => p.File == "levels/level01.json" && p.Reason.StartsWith("no finishLine"));
        Assert.DoesNotContain(errors.Problems, p => p.Field == "(file)");
    }

    /// <summary>
    /// The text null is valid JSON, so parsing alone raises no error; the loader has to notice that
    /// no object came out of it.
    /// </summary>
    [Theory]
    [InlineData("levels/level01.json")]
    [InlineData("Velmora/VelmoraSettings.json")]
    [InlineData("game/settings.json")]
    public void A_content_file_that_holds_null_is_reported_not_skipped(string file)
    {
        File.WriteAllText(Path.Combine(_content.Root, file), "null");
        Assert.Contains(ProblemsIn(file), p => p.Field == "(file)" && p.Reason.Contains("null"));
    }
}
