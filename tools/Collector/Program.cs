/*
 * Turns the command line into a CollectorOptions, loads the model rules, then builds the web app
 * and runs it until shutdown. Main settles the arguments and the rules before anything listens, so
 * a FormatException from either step ends the process with a message and no port opened. Parse
 * reports its three outcomes as options, null or an exception, and Main maps them to running,
 * printing the usage text, or failing.
 */
using System.Globalization;
using System.Net;

namespace Mintline.Collector;

public static class Program
{
    public const string Usage = """
        Usage: dotnet run --project tools/Collector -- [options]
          --port N         port to listen on (default 5080)
          --db FILE        SQLite database (default ~/.local/share/Mintline/collector/events.db)
          --bind ADDRESS   address to listen on (default 127.0.0.1; another machine's reach only when given)
          --model FILE     the model server's rules (default model.json beside the collector)
          --help           this text
        """;

    public static int Main(string[] args)
    {
        CollectorOptions? options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"collector: {e.Message}");
            Console.Error.WriteLine(Usage);
            // 64 means a bad command line and 65 below means bad model rules, so a calling script
            // can tell the two apart.
            return 64;
        }
        if (options is null)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!IPAddress.IsLoopback(options.Bind))
            Console.Error.WriteLine($"collector: listening on {options.Bind}: other machines can send events and read the dashboard");
        ModelRules model;
        try
        {
            model = ModelRules.Load(options.ModelFile!);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"collector: model {e.Message}");
            return 65;
        }
        using var app = CollectorApp.Build(options with { FrameworkLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning }, model: model);
        // Start returns once the server is listening, so the address is printed only after a
        // successful bind; WaitForShutdown then blocks.
        app.Start();
        Console.WriteLine($"collector: {CollectorApp.Address(app)}/  (events: POST /event, database: {options.Database})");
        Console.WriteLine($"collector: model server POST /ml_revenue, POST /ml_features; experiments: {(model.Experiments.Count == 0 ? "none" : model.ToString())}");
        app.WaitForShutdown();
        return 0;
    }

    /// <summary>The options, or null for --help; a bad argument throws a <see cref="FormatException"/> that says which.</summary>
    public static CollectorOptions? Parse(IReadOnlyList<string> args)
    {
        // Each option replaces the record with a changed copy, so a repeated option takes its last
        // value.
        var o = new CollectorOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own i onto the value, so the loop then steps past it: for "--port
            // 8080", i goes from 0 to 1 here and to 2 in the loop. The value is not inspected, so
            // "--db --help" names a database "--help".
            string Next() => i + 1 < args.Count ? args[++i] : throw new FormatException($"option {a} needs a value");
            switch (a)
            {
                case "--port":
                {
                    var v = Next();
                    // "-1" parses as an integer and is rejected by the range check; 0 is accepted.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) || port is < 0 or > 65535)
                        throw new FormatException($"option --port needs a port number from 0 to 65535, not \"{v}\"");
                    o = o with { Port = port };
                    break;
                }
                case "--db": o = o with { Database = Next() }; break;
                case "--model": o = o with { ModelFile = Next() }; break;
                case "--bind":
                {
                    var v = Next();
                    // The name localhost is mapped by hand because TryParse takes only literal
                    // addresses and looks up no names. Trimming brackets lets "[::1]" be read as
                    // ::1.
                    var ip = v.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
                        : IPAddress.TryParse(v.Trim('[', ']'), out var parsed) ? parsed
                        : throw new FormatException($"option --bind needs an IP address such as 127.0.0.1 or 0.0.0.0, not \"{v}\"");
                    o = o with { Bind = ip };
                    break;
                }
                // Returns at once, so later arguments go unchecked, but a bad one before it has
                // already thrown.
                case "--help" or "-h": return null!;
                default: throw new FormatException($"unknown option \"{a}\"");
            }
        }
        return o;
    }
}
