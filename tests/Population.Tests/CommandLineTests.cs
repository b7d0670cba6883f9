/*
 * Runs the population program's Main in this process and checks its exit code and error text. Run
 * swaps the error stream for a buffer, and the tests then cover two kinds of refusal: wrong
 * arguments, and a content file with faults.
 */
namespace Mintline.Population.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mintline-population-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int code, string errors) Run(params string[] args)
    {
        // Console.Error belongs to the whole process, so it is put back even if Main throws. The
        // buffer is read before that, when the return value is built.
        var error = Console.Error;
        var written = new StringWriter();
        Console.SetError(written);
        try { return (Program.Main(args), written.ToString()); }
        finally { Console.SetError(error); }
    }

    [Theory]
    [InlineData("--players 0", "option --players needs a whole number of at least 1, not \"0\"")]
    [InlineData("--devices 5..2", "option --devices needs FROM..TO, two device numbers from 1 with FROM <= TO, not \"5..2\"")]
    [InlineData("--players 10 --devices 1..11", "option --devices goes past the 10 players")]
    [InlineData("--start 2027-01-01T00:00:00", "option --start needs an ISO time with its offset, such as 2027-01-01T00:00:00Z, not \"2027-01-01T00:00:00\"")]
    [InlineData("--fast", "unknown option \"--fast\"")]
    public void A_wrong_command_line_says_what_is_wrong_and_exits_64(string args, string message)
    {
        var (code, errors) = Run(args.Split(' '));
        Assert.Equal(Program.Usage, code);
        // Compares just the beginning, so more text may follow the message.
        Assert.StartsWith("population: " + message, errors);
    }

    [Fact]
    public void Faulty_content_lists_every_problem_and_exits_with_the_games_content_code_before_any_launch()
    {
        string path = Path.Combine(_dir, "population.json");
        // Three values are out of range and floor is left out. All four must be reported, so
        // checking has to go on after the first problem.
        File.WriteAllText(path, """{ "installDays": 0, "profiles": [], "return": { "base": 2 } }""");
        var (code, errors) = Run("--content", path, "--data-dir", Path.Combine(_dir, "devices"));
        Assert.Equal(65, code);
        Assert.Contains("  population.json: installDays: must be from 1 to 365, not 0", errors);
        Assert.Contains("  population.json: profiles: must be a non-empty array", errors);
        Assert.Contains("  population.json: return.base: must be from 0 to 1, not 2", errors);
        Assert.Contains("  population.json: return.floor: is missing", errors);
        // The device folder was named on the command line but must not exist, which shows the
        // program stopped before creating it.
        Assert.False(Directory.Exists(Path.Combine(_dir, "devices")));
    }
}
