using Microsoft.Data.Sqlite;

namespace Mintline.Collector.Tests;

/// <summary>A test class's own collector on a loopback port, its database in a folder of its own that goes with it.</summary>
public abstract class OwnCollector : IDisposable
{
    protected OwnCollector(string name, ModelRules? model = null, TimeSpan? timeout = null)
    {
        Dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), name + "-" + Guid.NewGuid().ToString("N"))).FullName;
        Client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
        Collector = LocalCollector.Start(Path.Combine(Dir, "events.db"), model: model);
    }

    protected string Dir { get; }

    protected LocalCollector Collector { get; }

    protected HttpClient Client { get; }

    public void Dispose()
    {
        Client.Dispose();
        Collector.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
