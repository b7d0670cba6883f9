using Mintline.Engine;
using Mintline.Game;
using TestSupport;
using Velmora.Content;

namespace Mintline.Tests.ContentChecks;

/// <summary>
/// --check-content on the shipped content and on broken files: each fixture folder (Fixtures/NAME) holds a few
/// files laid over a copy of the shipped content.
/// </summary>
public class ContentCheckTests : IDisposable
{
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    private string ContentWith(string fixture)
    {
        _content.LayOver(Path.Combine(AppContext.BaseDirectory, "ContentChecks", "Fixtures", fixture));
        return _content.Root;
    }

    /// <summary>Runs the game's command line on a content folder; returns its exit code and what it wrote.</summary>
    private static (int code, string output, string errors) RunGame(string contentRoot, params string[] args) => GameCommand.Run(args, contentRoot);

    [Fact]
    public void The_shipped_content_passes()
    {
        var (code, output, errors) = RunGame(Resources.ContentRoot, "--check-content");
        Assert.True(code == 0, errors);
        Assert.StartsWith("content: ok", output);
    }

    [Theory]
    [InlineData("no-level-template", "levels/levels.json", "levels", "at least one level")]
    [InlineData("zero-wall-divisor", "levels/broken.json", "elements[1].divisor", "must not be 0")]
    [InlineData("empty-upgrade-table", "game/upgrades.json", "plinko.levels", "at least one level")]
    [InlineData("unknown-coin", "game/upgrades.json", "pressPower.levels[1].coin", "unknown coin \"platinum\"")]
    [InlineData("missing-level-file", "levels/no-such-level.json", "(file)", "missing")]
    [InlineData("malformed-json", "game/coins.json", "(file)", "not valid JSON")]
    [InlineData("no-piggy-banks", "levels/broken.json", "elements", "no piggyBanks")]
    // The line stands before the last piggy bank (at 42 m): breaking them all would run on past it.
    [InlineData("no-finish-line", "levels/broken.json", "elements", "no finishLine behind the last piggy bank (42 m)")]
    [InlineData("misspelt-key", "levels/broken.json", "elements[1].divsor", "unknown key for a wall")]
    [InlineData("unreachable-lock", "levels/broken.json", "elements[1].lock", "never opens")]
    // Twelve rows over 5 m stand 0.26 m apart: the widest coin would jam between a peg and the next row's.
    [InlineData("jamming-pegs", "levels/broken.json", "elements[1].rows", "would jam")]
    [InlineData("framework-settings", "Velmora/VelmoraSettings.json", "PushInterval", "must be more than 0")]
    public void A_broken_file_fails_the_check_with_its_file_field_and_reason(string fixture, string file, string field, string reason)
    {
        var root = ContentWith(fixture);
        var problems = new ContentErrors();
        GameContent.Load(root, problems);
        Assert.Contains(problems.Problems, p => p.File == file && p.Field == field && p.Reason.Contains(reason));

        var (code, output, errors) = RunGame(root, "--check-content");
        Assert.NotEqual(0, code);
        Assert.DoesNotContain("content: ok", output);
        Assert.Contains($"  {file}: {field}: ", errors);
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void The_game_refuses_to_start_on_broken_content_with_the_same_list_as_the_check()
    {
        var root = ContentWith("zero-wall-divisor");
        var check = RunGame(root, "--check-content");
        var start = RunGame(root, "--headless", "--autoplay", "--levels", "1");
        Assert.NotEqual(0, start.code);
        Assert.Equal(check.code, start.code);
        Assert.Equal(check.errors, start.errors);
        Assert.Empty(start.output);
    }
}
