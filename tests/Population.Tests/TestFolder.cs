namespace Mintline.Population.Tests;

/// <summary>A fresh folder for one test, removed after it, where a test's own population content is written and read.</summary>
public abstract class TestFolder(string prefix) : IDisposable
{
    protected string Dir { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        Directory.Delete(Dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes <paramref name="json"/> as the folder's population.json and reads it back; the test's content is clean.</summary>
    protected PopulationContent LoadContent(string json)
    {
        string path = Path.Combine(Dir, PopulationContent.DefaultFile);
        File.WriteAllText(path, json);
        return PopulationContent.Load(path, new List<string>())!;
    }
}
