/*
 * Breaks one thing at a time in a private copy of the content and checks which problems the loader
 * collects. Load gathers problems in a ContentErrors, LoadOrThrow turns them into an exception,
 * and the last test goes through the program's entry point to see what a user would get. Edits
 * must come before the load.
 */
using Mintline.Engine;
using Mintline.Game;
using TestSupport;
using Velmora.Content;

namespace Mintline.Tests.Game;

/// <summary>The shipped content loads clean; a broken file is reported by file, field and reason.</summary>
public class RunContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so an edit in one test is not seen by the next.
    /// </summary>
    private readonly ContentCopy _content = new();

    public void Dispose() => _content.Dispose();

    private IReadOnlyList<ContentProblem> Problems()
    {
        var errors = new ContentErrors();
        GameContent.Load(_content.Root, errors);
        return errors.Problems;
    }

    [Fact]
    public void The_shipped_content_has_no_problems()
        => Assert.Empty(Problems());

    /// <summary>
    /// Indexes in field paths start at 0, so presses[2] is the third press. The file reported need
    /// not be the file edited: renaming the press "double" breaks the upgrade level that refers to
    /// it, and the problem belongs to upgrades.json.
    /// </summary>
    [Theory]
    [InlineData("game/presses.json", "\"cylinders\": 3", "\"cylinders\": 4", "game/presses.json", "presses[2].cylinders")]
    [InlineData("game/presses.json", "\"id\": \"double\"", "\"id\": \"single\"", "game/presses.json", "presses[1].id")]
    [InlineData("game/presses.json", "\"id\": \"double\"", "\"id\": \"twin\"", "game/upgrades.json", "pressPower.levels[3].press")]
    [InlineData("game/settings.json", "\"moveSpeed\": 8", "\"moveSpeed\": 0", "game/settings.json", "playerMove.moveSpeed")]
    [InlineData("game/settings.json", "\"finishSpeed\": 5", "\"finishSped\": 5", "game/settings.json", "playerMove.finishSped")]
    [InlineData("game/settings.json", "\"sky\": \"#8ECDF2\"", "\"sky\": \"blue\"", "game/settings.json", "palette.sky")]
    [InlineData("levels/levels.json", "\"level02.json\"", "\"nope.json\"", "levels/nope.json", "(file)")]
    [InlineData("levels/level01.json", "\"area\": \"Wall\"", "\"area\": \"Ceiling\"", "levels/level01.json", "elements[9].area")]
    [InlineData("levels/level01.json", "{ \"kind\": \"plate\", \"x\": 0, \"z\": 10,", "{ \"kind\": \"plat\", \"x\": 0, \"z\": 10,", "levels/level01.json", "elements[1].kind")]
    [InlineData("levels/level01.json", "\"halfWidth\": 3", "\"halfWidth\": 0.2", "levels/level01.json", "halfWidth")]
    public void A_broken_field_is_reported_where_it_is(string file, string from, string to, string problemFile, string field)
    {
        _content.Edit(file, from, to);
        var problems = Problems();
        Assert.Contains(problems, p => p.File == problemFile && p.Field == field && p.Reason.Length > 0);
    }

    [Fact]
    public void A_file_that_is_not_json_is_reported_and_the_rest_still_checked()
    {
        // Text that cannot be parsed has no field to point at, so "(file)" takes its place. The
        // second edit proves that loading went on to the levels.
        _content.Write("game/presses.json", "{ presses: ");
        _content.Edit("levels/level02.json", "\"halfWidth\": 3", "\"halfWidth\": 30");
        var problems = Problems();
        Assert.Contains(problems, p => p.File == "game/presses.json" && p.Field == "(file)");
        Assert.Contains(problems, p => p.File == "levels/level02.json" && p.Field == "halfWidth");
        var e = Assert.Throws<ContentException>(() => GameContent.LoadOrThrow(_content.Root));
        Assert.Contains("game/presses.json: (file):", e.Message);
    }

    [Fact]
    public void The_game_refuses_to_start_on_broken_content_with_the_list_and_no_stack_trace()
    {
        _content.Edit("game/presses.json", "\"cylinders\": 3", "\"cylinders\": 4");
        _content.Edit("levels/level01.json", "\"area\": \"Wall\"", "\"area\": \"Ceiling\"");
        // The content root and the error stream belong to the whole process. Both are put back in
        // the finally block, or later tests would read from a copy that has been deleted.
        var root = Resources.ContentRoot;
        var error = Console.Error;
        var captured = new StringWriter();
        Resources.ContentRoot = _content.Root;
        Console.SetError(captured);
        int code;
        try
        {
            code = Mintline.Program.Main(new[] { "--headless", "--frames", "1" });
        }
        finally
        {
            Console.SetError(error);
            Resources.ContentRoot = root;
        }
        Assert.Equal(65, code);
        var text = captured.ToString();
        Assert.Contains("game/presses.json: presses[2].cylinders:", text);
        Assert.Contains("levels/level01.json: elements[9].area:", text);
        // .NET starts each stack frame line this way, so its absence means that no trace was
        // printed.
        Assert.DoesNotContain("   at ", text);
    }
}
