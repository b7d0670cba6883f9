/*
 * Checks how the partner file becomes the links on the consent screen, and how a broken file is
 * reported. Tests write their own partner file into a copy of the content, and ShowChoices then
 * starts a host, points Resources.ContentRoot at the copy and opens the screen. The file therefore
 * has to be written before ShowChoices is called. The content root is static, so Dispose puts the
 * shipped one back.
 */
using Mintline.Engine;
using TestSupport;
using Velmora.Content;

namespace Velmora.Tests.Screens;

/// <summary>The consent screen's partner list, from a copy of the shipped content with its own partner file.</summary>
public class PartnerListTests : IDisposable
{
    /// <summary>
    /// Read when the test object is created, before ShowChoices redirects the root, so it holds the
    /// path to restore.
    /// </summary>
    private readonly string _shipped = Resources.ContentRoot;
    private readonly ContentCopy _content = new();
    /// <summary>
    /// Stays null in a test that never shows the screen, which is why Dispose checks for it.
    /// </summary>
    private AnalyticsHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        // The root goes back before the copy is disposed, so it does not point at a copy that is
        // already gone.
        Resources.ContentRoot = _shipped;
        _content.Dispose();
    }

    /// <summary>Boots on the copy and shows the screen at its choices page, where the links are.</summary>
    private DataPermissionScreen ShowChoices()
    {
        _host = new AnalyticsHost();
        // The redirect has to come before the screen is shown, because that is when the partner
        // file is read.
        Resources.ContentRoot = _content.Root;
        DataPermissionPanel.TryShowConsentScreen(true, 2);
        _host.Step(3);
        return DataPermissionScreen.ins!;
    }

    private static Text[] Links(DataPermissionScreen screen) => screen.networkLinkParent!.GetComponentsInChildren<Text>();

    [Fact]
    public void A_partner_gets_a_link_named_after_it_that_opens_its_privacy_policy()
    {
        _content.Write(PartnerList.File, """[ { "name": "Alpha", "link": "https://alpha.example/privacy" }, { "name": "Beta", "link": "https://beta.example/p" } ]""");
        var screen = ShowChoices();

        var links = Links(screen);
        Assert.Equal(new[] { "Alpha Privacy Policy", "Beta Privacy Policy" }, links.Select(t => t.Content));
        Assert.All(links, t => Assert.Equal(40f, t.FontSize));
        Assert.All(links, t => Assert.Equal(new Color(0.03137255f, 0.2705882f, 0.4705883f, 1f), t.Color));

        Taps.Tap(links[0]);
        Assert.Equal(new[] { "https://alpha.example/privacy" }, Application.OpenedUrls);
    }

    /// <summary>
    /// A null text means the file is deleted. The field column says where the problem lies:
    /// "(file)" for the file as a whole, "[0].link" for the link of the first entry.
    /// </summary>
    [Theory]
    [InlineData(null, "(file)", "missing")]
    [InlineData("[ { \"name\": \"Alpha\", ", "(file)", "not valid JSON")]
    [InlineData("{ \"name\": \"Alpha\", \"link\": \"https://alpha.example\" }", "(file)", "must hold a JSON array")]
    [InlineData("[ { \"name\": \"Alpha\", \"link\": \"javascript:alert(1)\" } ]", "[0].link", "must be an http or https address")]
    [InlineData("[ { \"link\": \"https://alpha.example\" } ]", "[0].name", "must be a text naming the partner")]
    [InlineData("[ \"Alpha\" ]", "[0]", "must be an object")]
    public void A_broken_partner_file_fails_the_content_check_and_in_play_is_an_error_with_no_links(string? text, string field, string reason)
    {
        if (text is null) File.Delete(_content.PathOf(PartnerList.File));
        else _content.Write(PartnerList.File, text);

        var problems = new ContentErrors();
        // The same broken file is tried in two ways: here the loader collects one problem, and
        // below the screen logs one error with the same reason.
        FrameworkContent.Load(_content.Root, problems);
        var problem = Assert.Single(problems.Problems);
        Assert.Equal((PartnerList.File, field), (problem.File, problem.Field));
        Assert.Contains(reason, problem.Reason);

        var screen = ShowChoices();
        Assert.Empty(Links(screen));
        // The screen still reaches its choices page; only the links are missing.
        Assert.Equal(2, screen.CurrentPage);
        var error = Assert.Single(_host!.Errors, e => e.Contains(PartnerList.File));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_shipped_partners_are_well_formed()
    {
        var problems = new List<(string field, string reason)>();
        // Parse adds problems to the list it is given. The root has not been redirected in this
        // test, so this reads the shipped file.
        var partners = PartnerList.Parse(File.ReadAllText(Path.Combine(Resources.ContentRoot, PartnerList.File)), problems);
        Assert.Empty(problems);
        Assert.NotEmpty(partners);
    }
}
