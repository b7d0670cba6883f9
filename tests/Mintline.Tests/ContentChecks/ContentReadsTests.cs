using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.ContentChecks;

public class ContentReadsTests
{
    [Fact]
    public void The_check_opens_every_content_file_at_most_once_and_the_shared_ones_exactly_once()
    {
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        var files = Directory.EnumerateFiles(content.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content.Root, f).Replace(Path.DirectorySeparatorChar, '/')).ToList();
        Assert.All(files, f => Assert.InRange(content.Reader.Opens(f), 0, 1));
        // Read by two sections each (the presses by the upgrades too), or by a section and a service in play.
        foreach (var f in new[] { "game/presses.json", "Velmora/VelmoraSettings.json", "platform/ad-services.json", "platform/attribution.json" })
            Assert.Equal(1, content.Reader.Opens(f));
        Assert.NotNull(content.Get<UpgradesSection>().KnownPresses);
    }
}
