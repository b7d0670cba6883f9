/*
 * Tests where AppPaths puts a game's files on each desktop system and which setting wins. The
 * first test passes the system, the variables and the home folder as arguments, so every case runs
 * on any machine. The second uses the process environment and the static AppPaths state, and must
 * restore both.
 */
using Mintline.Engine;

namespace Engine.Tests;

public class AppPathsTests
{
    private const string Home = "/home/ana";

    // Each system's own folders; an empty variable counts as unset.
    [Theory]
    [InlineData(AppPaths.DesktopSystem.Linux, null, "/home/ana/.local/share/Game", "/home/ana/.cache/Game")]
    [InlineData(AppPaths.DesktopSystem.Linux, "XDG_DATA_HOME=/xdg/data;XDG_CACHE_HOME=/xdg/cache", "/xdg/data/Game", "/xdg/cache/Game")]
    [InlineData(AppPaths.DesktopSystem.Linux, "XDG_DATA_HOME= ", "/home/ana/.local/share/Game", "/home/ana/.cache/Game")]
    [InlineData(AppPaths.DesktopSystem.Windows, "LOCALAPPDATA=/c/Users/ana/AppData/Local;XDG_DATA_HOME=/xdg", "/c/Users/ana/AppData/Local/Game", null)]
    [InlineData(AppPaths.DesktopSystem.Windows, null, "/home/ana/AppData/Local/Game", null)]
    [InlineData(AppPaths.DesktopSystem.MacOS, "XDG_DATA_HOME=/xdg", "/home/ana/Library/Application Support/Game", "/home/ana/Library/Caches/Game")]
    public void Each_system_keeps_the_files_in_its_own_per_user_folder(AppPaths.DesktopSystem system, string? variables, string root, string? cache)
    {
        // Turns "A=1;B=2" into a lookup, with null giving no variables. Splitting at the first
        // equals sign only keeps later ones in the value, and "XDG_DATA_HOME= " gives a single
        // space, which must count as unset.
        var env = (variables ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);
        var (r, c) = AppPaths.DesktopFolders("Game", system, n => env.GetValueOrDefault(n), Home);
        // Backslashes are turned round so that the expected paths also match when the tests run on
        // Windows.
        Assert.Equal((root, cache), (r.Replace('\\', '/'), c?.Replace('\\', '/')));
    }

    [Fact]
    public void The_launch_folder_wins_over_the_variable_and_the_variable_over_the_system_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-paths-" + Guid.NewGuid().ToString("N"));
        const string variable = "ENGINE_TEST_DATA_DIR";
        Environment.SetEnvironmentVariable(variable, Path.Combine(dir, "env"));
        try
        {
            AppPaths.Init("Game", Path.Combine(dir, "flag"), variable);
            Assert.Equal(Path.Combine(dir, "flag"), AppPaths.Root);
            AppPaths.Init("Game", null, variable);
            Assert.Equal(Path.Combine(dir, "env"), AppPaths.Root);
            Assert.Equal(Path.Combine(dir, "env", "cache"), AppPaths.TemporaryCachePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
            // AppPaths is static, so its folders would otherwise carry over into other tests.
            // Directory.Delete throws on a missing folder, so the cleanup also needs the folders
            // to exist by now.
            AppPaths.Reset();
            Directory.Delete(dir, recursive: true);
        }
    }
}
