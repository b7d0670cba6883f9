using Mintline.Engine;
using TestSupport;
using Velmora;

namespace Mintline.Tests.Ads;

/// <summary>The game's start of the ads at the first frame: the network per platform or the tester's, and the consent marks.</summary>
public sealed class AdStartupGlueTests : IDisposable
{
    private AdHost? _host;

    public void Dispose() => _host?.Dispose();

    private AdHost Host(RuntimePlatform platform, string initNetwork = MnAdvert.Manual, string? launchNetwork = null)
        => _host = GlueAdHost.Start(platform, initNetwork, launchNetwork);

    [Theory]
    // The platform's glue at the first frame, and what it leaves: the network (none: not started) and the consent marks.
    [InlineData(RuntimePlatform.Android, null, "NONE", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, null, "ZANTIC", false)]
    [InlineData(RuntimePlatform.LinuxPlayer, null, null, false)]
    [InlineData(RuntimePlatform.Android, "MAXSDK", "MAXSDK", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "NONE", "NONE", false)]
    [InlineData(RuntimePlatform.LinuxPlayer, "ZANTIC", "ZANTIC", false)]
    public void The_start_up_glue_asks_for_the_platforms_network_or_the_testers(RuntimePlatform platform, string? launch, string? started, bool consentMarked)
    {
        var host = Host(platform, launchNetwork: launch);
        host.Run(0.1f);
        Assert.Equal(started is not null, MnAdvert.initStarted);
        if (started is not null) Assert.Equal(started, MnAdvert.SelectedSDK);
        Assert.Equal(consentMarked, DevicePrefs.GetInt(DataPermissionPanel.ConsentAskedKey, 0) == 1);
        if (!consentMarked) return;
        // Marked before the ad manager started, and granted.
        var messages = host.Messages.ToList();
        Assert.True(messages.IndexOf("Consent_Asked:True") < messages.IndexOf("MnAdvert:Init:" + started));
        Assert.True(DataPermissionPanel.Consent_Analytics && DataPermissionPanel.Consent_Advertising);
    }

    [Fact]
    public void The_framework_waits_35_frames_and_the_glue_none_so_the_glue_decides_and_the_later_call_changes_and_logs_nothing()
    {
        var host = Host(RuntimePlatform.Android, initNetwork: "MAXSDK");
        host.Run(1f);
        Assert.Equal("NONE", MnAdvert.SelectedSDK);
        Assert.Single(host.Messages, m => m.StartsWith("MnAdvert:Init:", StringComparison.Ordinal) && m != "MnAdvert:Init:End");
        Assert.Single(host.LoggedTypes(), t => t == "admanager_setup");
    }
}
