/*
 * Checks the loader of the population settings against the file that ships beside the tests. The
 * shipped file must load without problems; the other test then breaks one place in its text, saves
 * the result under the same file name and expects null with the matching problem in the list.
 */
namespace Mintline.Population.Tests;

public sealed class ContentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mintline-population-content-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, PopulationContent.DefaultFile));

    [Fact]
    public void The_shipped_file_is_clean()
    {
        var problems = new List<string>();
        Assert.NotNull(PopulationContent.Load(Path.Combine(AppContext.BaseDirectory, PopulationContent.DefaultFile), problems));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("\"share\": 0.5,", "\"share\": -1,", "population.json: profiles[0].share: must be from 0 to 1, not -1")]
    [InlineData("\"share\": 0.5,", "\"share\": 0.4,", "population.json: profiles: the shares add up to 0.9, not 1")]
    [InlineData("\"name\": \"regular\"", "\"name\": \"casual\"", "population.json: profiles[1].name: \"casual\" is used twice")]
    [InlineData("\"levelsPerSession\": { \"min\": 1, \"max\": 3 }", "\"levelsPerSession\": { \"min\": 4, \"max\": 3 }", "population.json: profiles[0].levelsPerSession: max 3 is below min 4")]
    [InlineData("\"gainScale\": 1000,", "\"gainScale\": \"lots\",", "population.json: return.gainScale: must be a number, not \"lots\"")]
    [InlineData("\"floor\": 0.02,", "", "population.json: return.floor: is missing")]
    [InlineData("{", "[", "population.json: (file): must be a JSON object")]
    public void A_fault_is_reported_with_file_field_and_reason(string shipped, string changed, string problem)
    {
        string text = Shipped;
        // Stops here with a clear failure if the shipped file no longer holds the text, since
        // IndexOf would then give -1.
        Assert.Contains(shipped, text);
        // Changes the first match alone. With a share of 0.5 lowered to 0.4 in the first profile,
        // the sum falls from 1 to 0.9.
        int at = text.IndexOf(shipped, StringComparison.Ordinal);
        text = text[..at] + changed + text[(at + shipped.Length)..];
        // Swapping one brace would leave broken JSON, so this row uses an empty array instead:
        // valid JSON that is not an object.
        if (changed == "[") text = "[]";
        string path = Path.Combine(_dir, PopulationContent.DefaultFile);
        File.WriteAllText(path, text);
        var problems = new List<string>();
        Assert.Null(PopulationContent.Load(path, problems));
        // Other problems may stand beside the expected one: a share of -1 can also upset the sum.
        Assert.Contains(problem, problems);
    }
}
