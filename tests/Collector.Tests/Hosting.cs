/*
 * Gives tests a collector to talk to, either inside the test process (Running) or as a separate
 * dotnet process (CollectorProcess), along with a temporary folder, a hand-moved clock and small
 * HTTP helpers. Running suits tests that need the app's services; CollectorProcess suits those
 * about console output, signals and exit codes. Both learn their address only after the start,
 * since the system may pick the port. Dispose them before the TempDir that holds their database,
 * so that the files are closed when the folder is deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Hosting;

namespace Mintline.Collector.Tests;

/// <summary>A throw-away folder.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The folder is created with the object. System.IO.Path is written out because this property
    /// hides the class name.
    /// </summary>
    public string Path { get; } = Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "collector-host-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Only joins the name to the folder; it creates nothing.
    /// </summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Pooled connections may still hold database files open, which can block the delete.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A collector built from options and started in this process on a loopback port.</summary>
public sealed class Running : IDisposable
{
    /// <summary>
    /// Takes an app that has already started, because with port 0 the real port is known only then.
    /// </summary>
    private Running(WebApplication app)
    {
        App = app;
        Address = CollectorApp.Address(app);
    }

    public WebApplication App { get; }

    public string Address { get; }

    public static Running Start(CollectorOptions options)
    {
        // Whatever port the options name, 0 replaces it so the system picks a free one; the bind
        // address is kept.
        var app = CollectorApp.Build(options with { Port = 0, Bind = options.Bind }, model: ModelRules.Empty);
        app.Start();
        return new Running(app);
    }

    /// <summary>Built from a command line the way the collector's Main builds it.</summary>
    public static Running FromArgs(params string[] args)
    {
        // The port is not replaced here as it is in Start, so the arguments decide it.
        var (app, _) = Program.Create(args);
        app.Start();
        return new Running(app);
    }

    /// <summary>
    /// The order matters: stop serving (waiting at most 5 seconds), fetch the store while the app's
    /// services can still be resolved, then dispose the app and after it the store, and last empty
    /// the SQLite pools.
    /// </summary>
    public void Dispose()
    {
        App.StopAsync().Wait(TimeSpan.FromSeconds(5));
        var store = App.Services.GetService(typeof(IEventStore)) as IEventStore;
        ((IDisposable)App).Dispose();
        store?.Dispose();
        SqliteConnection.ClearAllPools();
    }
}

/// <summary>The collector as its own process (its real Main, console and exit code), stopped by SIGTERM.</summary>
public sealed class CollectorProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _out = new();
    private readonly List<string> _err = new();
    /// <summary>
    /// Completed from the output handler; the option makes the waiting code continue elsewhere and
    /// not inside that handler.
    /// </summary>
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private CollectorProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Drops settings inherited from the machine that would change the collector's
        // configuration. The keys are copied first because the loop removes entries. The caller's
        // own variables are added afterwards, so they survive even with these prefixes.
        foreach (var key in info.Environment.Keys.ToList())
            if (key.StartsWith("Collector__", StringComparison.OrdinalIgnoreCase) || key.StartsWith("ASPNETCORE_", StringComparison.Ordinal) || key.StartsWith("Logging__", StringComparison.Ordinal))
                info.Environment.Remove(key);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_out) _out.Add(e.Data);
            const string prefix = "collector: http";
            if (e.Data.StartsWith(prefix, StringComparison.Ordinal)) _address.TrySetResult(e.Data["collector: ".Length..].Split(' ')[0].TrimEnd('/'));
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.Add(e.Data); };
        _process.Start();
        // Both streams must be read all the time, or the process could block on a full pipe.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts the collector and waits until it says where it listens.</summary>
    public static async Task<CollectorProcess> Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var p = new CollectorProcess(args, environment ?? new Dictionary<string, string>());
        var exited = p._process.WaitForExitAsync();
        // Whichever comes first decides: the address line, an early exit or 30 seconds. The last
        // two dispose the process and throw with its error output.
        var first = await Task.WhenAny(p._address.Task, exited, Task.Delay(TimeSpan.FromSeconds(30)));
        if (first != p._address.Task)
        {
            p.Dispose();
            throw new InvalidOperationException("the collector did not start: " + string.Join(" | ", p.Errors));
        }
        p.Address = p._address.Task.Result;
        return p;
    }

    public string Address { get; private set; } = "";

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while new lines arrive.
    /// </summary>
    public IReadOnlyList<string> Output { get { lock (_out) return _out.ToList(); } }

    public IReadOnlyList<string> Errors { get { lock (_err) return _err.ToList(); } }

    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    public string EventUrl => Address + "/event";

    /// <summary>Starts the collector on a port the system picks, for tests that run without awaiting.</summary>
    public static CollectorProcess Launch(params string[] args)
        => Task.Run(() => Start(new[] { "--port", "0" }.Concat(args))).GetAwaiter().GetResult();

    /// <summary>Sends the signal and waits for the process to end; its exit code.</summary>
    public int Stop(int signal)
    {
        // kill returns 0 when the signal was sent, so a process that is already gone fails here.
        Assert.Equal(0, kill(_process.Id, signal));
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "the collector did not stop within 30 s");
        return _process.ExitCode;
    }

    /// <summary>Asks it to stop as a service manager would; returns its exit code.</summary>
    public async Task<int> Stop()
    {
        kill(_process.Id, 15);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Throws when the 20 seconds run out, so a collector that ignores the signal fails the
        // test.
        await _process.WaitForExitAsync(cts.Token);
        // The overload without a timeout also waits for the redirected streams to end, so Output
        // and Errors are complete when the exit code is returned.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>
    /// Kills a process that is still running, so a failed test leaves none behind, and does nothing
    /// more than clean up after a normal Stop.
    /// </summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2027, 1, 2, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall clock is replaced; timers and timestamps still come from the base class and
    /// run in real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

internal static class Http
{
    /// <summary>
    /// Redirects are not followed and cookies not kept, so a test sees the redirect status and the
    /// Set-Cookie header themselves.
    /// </summary>
    public static HttpClient Client() => new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Builds the form a batch is posted as: ids a and b give
    /// [{"event_id":"a","type":"screen"},{"event_id":"b","type":"screen"}] in the field datas, and
    /// no ids give []. The ids are not escaped, so they must not contain quotes or backslashes.
    /// </summary>
    public static HttpContent Batch(params string[] ids)
        => new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", "[" + string.Join(",", ids.Select(i => $"{{\"event_id\":\"{i}\",\"type\":\"screen\"}}")) + "]") });

    /// <summary>
    /// For tests that need only the status; the response is disposed with its body unread.
    /// HttpClient refuses to send the same request object twice, so pass a new one each time.
    /// </summary>
    public static async Task<HttpStatusCode> Status(this HttpClient http, HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }
}
