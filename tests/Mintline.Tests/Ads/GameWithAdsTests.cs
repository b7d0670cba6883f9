/*
 * Runs the game together with its ads at three depths: the banner component alone, a whole
 * autoplayed level over a mediation service that never starts, and complete headless program runs
 * whose output is compared. The first two keep their AdHost in _host for Dispose, while the last
 * goes through Program.Main with a data folder for each run. ZanticInit.LaunchNetwork is static,
 * so it is set back to null after each test and each headless run, or one network choice would
 * leak into the next.
 */
using System.Text.RegularExpressions;
using Mintline.Engine;
using Mintline.Game;
using TestSupport;
using Velmora;
using Velmora.Platform;

namespace Mintline.Tests.Ads;

/// <summary>The game with its ads: the banner glue, a service that never starts, and the headless runs of each network.</summary>
public sealed class GameWithAdsTests : IDisposable
{
    private AdHost? _host;
    /// <summary>
    /// Nothing here creates this folder up front, which is why Dispose checks that it exists before
    /// deleting it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mintline-adgame-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host?.Dispose();
        ZanticInit.LaunchNetwork = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private static string BannerKey => MnMaxSdk.Keys.ApplovinKey_Banner;

    [Fact]
    public void The_banner_is_set_up_and_loaded_once_as_soon_as_the_ads_are_ready_and_is_not_shown()
    {
        _host = GlueAdHost.Start(RuntimePlatform.Android, launchNetwork: "MAXSDK");
        var holder = new SceneObject("Managers");
        holder.AddComponent<BannerManager>();
        var banners = _host.Mediation.BannerAds;
        int readyFrame = -1, createdFrame = -1;
        _host.RunUntil(() =>
        {
            // Each frame number is stored once, and readiness is looked at first, so both events
            // seen in the same check give a difference of 0. If the banner came first, readyFrame
            // would still be -1 and the assertion below would fail.
            if (readyFrame < 0 && MnAdvert.initComplete) readyFrame = Time.FrameCount;
            if (createdFrame < 0 && banners.IsCreated(BannerKey)) createdFrame = Time.FrameCount;
            return createdFrame >= 0;
        }, 10f, "the banner's set-up");
        Assert.True(readyFrame >= 0, "set up before the ads were ready");
        Assert.InRange(createdFrame - readyFrame, 0, 1);
        // Five more seconds give a repeated set-up or load the time to show up in the counts.
        _host.Run(5f);
        Assert.Single(_host.Messages, m => m == "Ad_Banner:Init");
        Assert.Equal(1, banners.Requests(BannerKey));
        Assert.False(banners.IsOnScreen(BannerKey));
        Assert.Equal(MediationBannerPosition.BottomCenter, banners.PositionOf(BannerKey));
    }

    [Fact]
    public void A_mediation_service_that_never_starts_leaves_the_game_playable_with_ads_that_answer_not_shown_at_once()
    {
        _host = GlueAdHost.Start(RuntimePlatform.Android, launchNetwork: "MAXSDK", services: s => s.Mediation.Failure = StandInFailure.NeverInitialise);
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        var scene = MainScene.Build(content);
        var session = Mintline.Game.Autoplay.Attach(scene, content.Get<RunSettingsSection>().Settings, new AutoplayOptions { Levels = 1 });
        // At most 9000 steps of 1/60 s, which is 150 s of game time; the loop ends early once the
        // session is done.
        for (int frame = 0; frame < 150 * 60 && !session.Done; frame++) EngineHost.Step(1f / 60f);
        Assert.True(session.Done, "the level did not end within 150 s");
        Assert.True(session.Recorder.Records[0].Banked > 0);

        Assert.True(MnAdvert.initStarted);
        Assert.False(MnAdvert.initComplete);
        Assert.False(_host.Mediation.IsInitialized);
        // GetType is compared exactly, so a class derived from Ad_Rewarded would fail here.
        Assert.Equal(typeof(Velmora.Advert.Ad_Rewarded), MnAdvert.rewarded.GetType());
        var answers = new List<bool>();
        MnAdvert.rewarded.Show("level_end", answers.Add, answers.Add);
        MnAdvert.interstitial.Show("level_end", answers.Add);
        // Two answers come from the rewarded ad, which takes two callbacks, and one from the
        // interstitial. No frame is stepped in between, so all three must arrive inside the Show
        // calls.
        Assert.Equal(new[] { false, false, false }, answers);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_host.Mediation.BannerAds.IsCreated(BannerKey));
        Assert.Empty(_host.Log.Errors);
    }

    /// <summary>
    /// Plays two levels with a fixed seed and returns the trimmed, non-empty console lines. Elapsed
    /// wall time differs between runs, so its digits are masked to keep the lines comparable.
    /// </summary>
    internal static string[] Autoplay(string dir, params string[] more)
    {
        var output = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            var args = new[] { "--headless", "--autoplay", "--levels", "2", "--seed", "77", "--data-dir", dir }.Concat(more).ToArray();
            Assert.Equal(0, Mintline.Program.Main(args));
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is restored even when Main throws
            // or returns a non-zero code.
            Console.SetOut(output);
            ZanticInit.LaunchNetwork = null;
        }
        return captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => Regex.Replace(l, @"wall_ms=\d+", "wall_ms=*")).ToArray();
    }

    [Fact]
    public void A_headless_autoplay_plays_the_same_with_each_network_since_the_ads_never_hold_the_game_nor_draw_from_its_random_source()
    {
        var plain = Autoplay(Path.Combine(_dir, "plain"));
        // Fixing the count at three stops empty outputs from passing as equal.
        Assert.Equal(3, plain.Length);
        foreach (var network in ZanticInit.Networks)
            Assert.Equal(plain, Autoplay(Path.Combine(_dir, network), "--ad-network", network));
    }
}
