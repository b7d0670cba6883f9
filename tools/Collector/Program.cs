/*
 * Turns a command line into a running collector and an exit code. Main hands Run the console; Run
 * gets a built but unstarted app from Create, starts it, checks the addresses it bound, prints
 * what it serves and blocks until shutdown. Create works in a fixed order: translate the
 * arguments, read the configuration, load the model rules, build the app. Each step turns the
 * failures it expects into a StartupFault, which Run writes as a line of text before returning its
 * exit code. Parse reads options from the command line alone and starts nothing.
 */
namespace Mintline.Collector;

public static class Program
{
    public const string Usage = """
        Usage: dotnet run --project tools/Collector -- [options]
          --port N         port to listen on (default 5080; Collector:Port)
          --db FILE|URL    SQLite database (default ~/.local/share/Mintline/collector/events.db), or PostgreSQL:
                           postgres://user@host:port/database or "Host=...;Database=..." (Collector:Database)
          --keep-days N    delete raw events older than N days, the dashboard's totals staying (Collector:KeepDays)
          --bind ADDRESS   address to listen on (default 127.0.0.1; Collector:Bind)
          --model FILE     the model server's rules (default model.json beside the collector; Collector:Model)
          --urls URLS      listen where these URLs say instead, such as https://0.0.0.0:5443 (also ASPNETCORE_URLS)
          --KEY VALUE      any setting, such as --Collector:IngestKey K or --Logging:Console:FormatterName json
          --help           this text
        Settings come from appsettings.json, appsettings.{Environment}.json, environment variables
        (Collector__Port, ...) and the command line, each over the one before.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Starts the collector and serves until stopped; a fault at start-up is one line on <paramref name="error"/> and its exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        WebApplication app;
        CollectorOptions options;
        try
        {
            (app, options) = Create(args);
        }
        catch (StartupFault f)
        {
            error.WriteLine($"collector: {f.Message}");
            // Only a bad command line brings the help text; it would not explain a broken settings
            // file or database.
            if (f.ExitCode == StartupFault.Usage) error.WriteLine(Usage);
            return f.ExitCode;
        }
        catch (HelpRequested)
        {
            output.WriteLine(Usage);
            return 0;
        }
        using (app)
        {
            try
            {
                // GetResult rethrows the exception itself, not an AggregateException around it, so
                // StartupFault.From sees the real cause.
                app.StartAsync(stop).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                var f = StartupFault.From(e, StartupFault.Stage.Listen, options);
                error.WriteLine($"collector: {f.Message}");
                return f.ExitCode;
            }
            // What Kestrel bound, not what the settings meant: nothing beyond loopback without both keys.
            if ((options.IngestKey is null || options.AdminKey is null) && !CollectorApp.Addresses(app).All(ListenAddresses.IsLoopback))
            {
                app.StopAsync().GetAwaiter().GetResult();
                error.WriteLine($"collector: listening on {string.Join(", ", CollectorApp.Addresses(app))} beyond this machine needs Collector:IngestKey and Collector:AdminKey");
                return StartupFault.Configuration;
            }
            var model = app.Services.GetService(typeof(ModelRules)) as ModelRules ?? ModelRules.Empty;
            output.WriteLine($"collector: {CollectorApp.Address(app)}/  (events: POST /event, database: {options.Database})");
            output.WriteLine($"collector: model server POST /ml_revenue, POST /ml_features; experiments: {(model.Experiments.Count == 0 ? "none" : model.ToString())}");
            output.WriteLine($"collector: keys: ingest {(options.IngestKey is null ? "none" : "required")}, admin {(options.AdminKey is null ? "none" : "required")}");
            // The next call blocks until shutdown, so lines left in a buffered writer would not be
            // seen while the collector runs.
            output.Flush();
            app.WaitForShutdownAsync(stop).GetAwaiter().GetResult();
        }
        return 0;
    }

    /// <summary>
    /// Carries --help out of Create, whose return value has no room for "nothing to run". It is not
    /// a StartupFault, so Run can answer it on output with exit code 0.
    /// </summary>
    private sealed class HelpRequested : Exception;

    /// <summary>
    /// The collector as configured by <paramref name="args"/> and the host's other sources, not yet
    /// started; every fault on the way is a <see cref="StartupFault"/>.
    /// </summary>
    public static (WebApplication app, CollectorOptions options) Create(string[] args)
    {
        string[] hostArgs;
        try
        {
            // Null means --help. The handler below takes only FormatException, so HelpRequested
            // passes it and reaches Run.
            hostArgs = CollectorSettings.Translate(args) ?? throw new HelpRequested();
        }
        catch (FormatException e)
        {
            throw new StartupFault(StartupFault.Usage, e.Message);
        }
        WebApplicationBuilder builder;
        CollectorOptions options;
        try
        {
            // A FormatException from here on is a Configuration fault and prints no usage text,
            // unlike one from Translate above.
            builder = CollectorApp.CreateBuilder(hostArgs);
            options = CollectorSettings.Read(builder.Configuration);
        }
        catch (FormatException e)
        {
            throw new StartupFault(StartupFault.Configuration, e.Message);
        }
        catch (InvalidDataException e)
        {
            // A settings file that is not JSON.
            throw new StartupFault(StartupFault.Configuration, CollectorApp.OneLine(e.Message));
        }
        // Set after Read, so it replaces whatever level Read gave; Build and the caller both get
        // this copy.
        options = options with { FrameworkLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        ModelRules model;
        try
        {
            model = options.ModelFile is null ? ModelRules.Empty : ModelRules.Load(options.ModelFile);
        }
        catch (FormatException e)
        {
            throw new StartupFault(StartupFault.DataFormat, "model " + e.Message);
        }
        try
        {
            return (CollectorApp.Build(options, model: model, builder: builder), options);
        }
        catch (Exception e)
        {
            // Failures while building are classed under the Store stage; those of StartAsync, in
            // Run, under Listen.
            throw StartupFault.From(e, StartupFault.Stage.Store, options);
        }
    }

    /// <summary>The options the command line alone sets, or null for --help; a bad argument throws a <see cref="FormatException"/> that says which.</summary>
    public static CollectorOptions? Parse(IReadOnlyList<string> args)
    {
        var hostArgs = CollectorSettings.Translate(args);
        if (hostArgs is null) return null;
        // The command line is the one source here, so settings files and environment variables do
        // not show in the result, as they do in Create's.
        var config = new Microsoft.Extensions.Configuration.ConfigurationBuilder();
        Microsoft.Extensions.Configuration.CommandLineConfigurationExtensions.AddCommandLine(config, hostArgs);
        return CollectorSettings.Read(config.Build());
    }
}
