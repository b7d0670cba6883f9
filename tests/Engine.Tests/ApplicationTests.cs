/*
 * Checks which addresses Application.OpenUrl accepts, by its result, its list of opened addresses
 * and what reaches the launcher.
 */
using Mintline.Engine;

namespace Engine.Tests;

public class ApplicationTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Only_web_and_store_addresses_are_opened(string url, bool accepted)
    {
        var launched = new List<string>();
        // Replaces the launcher with a list, so that no browser opens during the test. OpenedUrls
        // must start empty for each case, because the check expects exactly one entry.
        Application.Launcher = launched.Add;
        Assert.Equal(accepted, Application.OpenUrl(url));
        Assert.Equal(accepted, Application.OpenedUrls.Count == 1);
        // A store page is only logged on the desktop.
        Assert.Equal(accepted && !url.StartsWith("market"), launched.Count == 1);
    }
}
