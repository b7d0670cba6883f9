/*
 * Checks which source wins when the collector's settings disagree, and that a start which cannot
 * succeed ends with a short message and a fixed exit code. The tests of settings and addresses
 * launch a real process, because environment variables are part of what they vary, and read the
 * result from its output and address. The fault test calls Program.Run directly and captures both
 * writers. All of them point the content root at the test's temporary folder, so the settings
 * files written there are the ones read.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector.Tests;

/// <summary>How the collector reads its settings and how it refuses to start.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Each case: the settings file, the environment, the command line, and the database the collector then uses.</summary>
    [Theory]
    [InlineData("file", null, null, "", "file.db")]
    [InlineData("file", "Staging", null, "", "staging.db")]
    [InlineData("file", "Staging", "env.db", "", "env.db")]
    [InlineData("file", null, "env.db", "--Collector:Database={dir}/cli.db", "cli.db")]
    [InlineData("file", null, "env.db", "--db {dir}/short.db", "short.db")]
    [InlineData(null, null, null, "", "default")]
    public async Task Settings_come_from_the_file_then_the_environment_file_then_variables_then_the_command_line(string? file, string? environment, string? envDb, string args, string expected)
    {
        // The doubled dollar sign makes single braces plain JSON text and only double braces a
        // placeholder.
        if (file is not null)
            File.WriteAllText(_dir["appsettings.json"], $$"""{ "Collector": { "Database": "{{_dir["file.db"]}}" } }""");
        // Written in every case, so the rows without an environment also show that this file is
        // ignored unless ASPNETCORE_ENVIRONMENT names it.
        File.WriteAllText(_dir["appsettings.Staging.json"], $$"""{ "Collector": { "Database": "{{_dir["staging.db"]}}" } }""");
        // The two home variables lead into the temporary folder, so the case without any database
        // setting creates its default file there and not in the data folder of whoever runs the
        // tests.
        var env = new Dictionary<string, string> { ["ASPNETCORE_URLS"] = "http://127.0.0.1:0", ["HOME"] = _dir.Path, ["XDG_DATA_HOME"] = _dir["xdg"] };
        if (environment is not null) env["ASPNETCORE_ENVIRONMENT"] = environment;
        // .NET configuration reads a double underscore in a variable's name as the colon between
        // section and key.
        if (envDb is not null) env["Collector__Database"] = _dir[envDb];
        var argv = new List<string> { "--contentRoot", _dir.Path };
        // Attribute arguments must be constants, so the rows write {dir} for the folder, which is
        // known only now.
        argv.AddRange(args.Replace("{dir}", _dir.Path).Split(' ', StringSplitOptions.RemoveEmptyEntries));

        using var collector = await CollectorProcess.Start(argv, env);
        string line = collector.Output.Single(l => l.Contains("database: "));
        // The 10 is the length of "database: ". The path runs to the end of the line, where a
        // closing parenthesis is cut off.
        string db = line[(line.IndexOf("database: ", StringComparison.Ordinal) + 10)..].TrimEnd(')');
        Assert.Equal(expected == "default" ? Path.Combine(_dir["xdg"], "Mintline", "collector", "events.db") : _dir[expected], db);
        // Shows that the path in the message is the one really opened, not just a setting
        // repeated.
        Assert.True(File.Exists(db));
        Assert.StartsWith("http://127.0.0.1:", collector.Address);
        Assert.Equal(0, await collector.Stop());
    }

    /// <summary>
    /// Each source asks for a different loopback address, so the address served tells which one
    /// won. In the last row "--urls=" empties the value from the environment, and only then do
    /// --bind and --port decide, giving 127.0.0.4. The expected texts stop at the colon because
    /// port 0 leaves the number to the system.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.2", "", "http://127.0.0.2:")]
    [InlineData("127.0.0.2", "--urls http://127.0.0.3:0", "http://127.0.0.3:")]
    [InlineData("127.0.0.2", "--bind 127.0.0.4 --port 0 --urls=", "http://127.0.0.4:")]
    public async Task The_address_comes_from_ASPNETCORE_URLS_then_urls_and_the_short_forms_work_once_urls_is_cleared(string envHost, string args, string expected)
    {
        var env = new Dictionary<string, string> { ["ASPNETCORE_URLS"] = $"http://{envHost}:0" };
        var argv = new List<string> { "--contentRoot", _dir.Path, "--db", _dir["e.db"] };
        argv.AddRange(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        using var collector = await CollectorProcess.Start(argv, env);
        Assert.StartsWith(expected, collector.Address);
        using var http = Http.Client();
        Assert.Equal("up", (await http.GetFromJsonAsync<JsonObject>(collector.Address + "/healthz"))!["status"]!.ToString());
        Assert.Equal(0, await collector.Stop());
    }

    /// <summary>
    /// The first value is either a piece of command line, passed on as it is, or the name of a
    /// situation that the test's switch sets up. A name missing from the switch would be passed as
    /// an argument, so a new situation needs a case there too.
    /// </summary>
    public static TheoryData<string, int, string> Faults => new()
    {
        { "--bogus 1", 64, "unknown option \"--bogus\"" },
        { "--db", 64, "option --db needs a value" },
        { "--port many", 78, "Collector:Port (--port) needs a port number" },
        { "--Collector:Prot=5", 78, "Collector:Prot is not a setting" },
        { "--Collector:IngestKey=short", 78, "Collector:IngestKey needs at least 16 characters" },
        { "--Collector:IngestKey=0123456789abcdef --Collector:AdminKey=0123456789abcdef", 78, "must differ" },
        { "--urls http://0.0.0.0:0", 78, "listening beyond this machine needs Collector:IngestKey and Collector:AdminKey" },
        { "--bind 0.0.0.0 --Collector:IngestKey=0123456789abcdef", 78, "needs Collector:AdminKey: without it" },
        { "--port 0 --urls http://127.0.0.1:0", 78, "keep one" },
        // Kestrel would read it as every address on port 80.
        { "--urls http://127.0.0.1:notaport", 78, "is not http:// or https:// with a host and a port" },
        { "--urls https://127.0.0.1:0", 78, "cannot serve https: no certificate" },
        { "settings-not-json", 78, "appsettings.json" },
        { "model-not-json", 65, "model " },
        { "db-folder", 74, "is a folder, not a file" },
        { "db-not-sqlite", 65, "is not a SQLite database" },
        { "db-parent-is-file", 73, "cannot be created" },
        { "db-unwritable", 73, "cannot be opened or created" },
        { "db-disk-full", 74, "disk is full" },
        { "db-newer-schema", 78, "has schema 7, newer than this collector's" },
        { "port-in-use", 69, "the port is in use" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_at_start_up_is_one_line_naming_the_cause_and_its_exit_code(string fault, int code, string says)
    {
        string db = _dir["events.db"];
        string port = "0";
        var extra = new List<string>();
        // Declared for every case but started only for "port-in-use"; until Start it holds no
        // port. The using keeps the port taken until the collector has tried it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        switch (fault)
        {
            case "settings-not-json": File.WriteAllText(_dir["appsettings.json"], "{ \"Collector\": "); break;
            case "model-not-json": File.WriteAllText(_dir["model.json"], "{ nope"); extra.AddRange(new[] { "--model", _dir["model.json"] }); break;
            case "db-folder": db = Directory.CreateDirectory(_dir["folder.db"]).FullName; break;
            case "db-not-sqlite": File.WriteAllText(db, "these are not the pages of a database, but they are long enough to be read as a header"); break;
            // A path below a plain file can be neither opened nor created, whatever the user's
            // rights.
            case "db-parent-is-file": File.WriteAllText(_dir["file"], ""); db = Path.Combine(_dir["file"], "events.db"); break;
            // Refused even to root: the process file system takes no new files.
            case "db-unwritable": db = "/proc/collector-test-events.db"; break;
            // Linux fails every write to this device with "no space left", which gives a full disk
            // without filling one.
            case "db-disk-full": db = "/dev/full"; break;
            case "db-newer-schema":
                // Without pooling the file is closed at the end of the block, before the collector
                // opens it.
                using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE events(event_id TEXT PRIMARY KEY); PRAGMA user_version = 7;";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "port-in-use":
                busy.Start();
                // The port is known only after Start, when the system has replaced the 0 with a
                // real number.
                port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString();
                break;
            default:
                extra.AddRange(fault.Split(' '));
                break;
        }
        var args = new List<string> { "--contentRoot", _dir.Path, "--db", db };
        // A fault that sets the address itself gets no extra --port, since a port beside --urls is
        // a fault of its own ("keep one"). The name "port-in-use" lacks the dashes, so it does get
        // --port, with the busy number.
        if (!new[] { "--urls", "--port", "--bind" }.Any(fault.Contains)) args.AddRange(new[] { "--port", port });
        // The fault goes last, so that a lone "--db" ends the command line and really has no value
        // after it.
        args.AddRange(extra);

        var output = new StringWriter();
        var error = new StringWriter();
        int exit = Program.Run(args.ToArray(), output, error);

        Assert.Equal(code, exit);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("collector: ", lines[0]);
        Assert.Contains(says, lines[0]);
        // Lines that begin with "at " would be a .NET stack trace.
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // Usage faults are exempt from the one-line rule; their first line still has to name the
        // cause.
        if (code != StartupFault.Usage) Assert.Single(lines);
        // A file that is not a database may be somebody's data, so the refusal must leave its
        // content in place.
        if (fault == "db-not-sqlite") Assert.StartsWith("these are not", File.ReadAllText(db));
    }
}
