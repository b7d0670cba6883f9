/*
 * Checks that ContentReader opens a file once however often and in whatever form it is read,
 * reports bad files and fields, and can serve the services afterwards. Each test works on its own
 * ContentCopy, which it may edit or delete from, and gathers problems in a ContentErrors. The last
 * test also points the static Resources.ContentRoot and the reader in use at that copy, so Dispose
 * has to put the root back.
 */
using Mintline.Engine;
using TestSupport;
using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Tests.Content;

public sealed class ContentReaderTests : IDisposable
{
    /// <summary>
    /// Read while the test instance is being made, before a test can redirect the root.
    /// </summary>
    private readonly string _shipped = Resources.ContentRoot;
    private readonly ContentCopy _content = new();

    public void Dispose()
    {
        // The root is static, so without this later tests would look for content in this test's
        // copy.
        Resources.ContentRoot = _shipped;
        _content.Dispose();
    }

    [Fact]
    public void A_file_read_in_every_form_is_opened_once()
    {
        var reader = new ContentReader(_content.Root);
        var errors = new ContentErrors();
        const string file = "platform/attribution.json";
        // The bytes are read first, so the text, JSON and record reads below have to be served
        // from what this one kept.
        Assert.NotNull(reader.ReadBytes(file, errors));
        Assert.NotNull(reader.ReadText(file, errors));
        using (var doc = reader.ReadJson(file, errors)) Assert.NotNull(doc);
        Assert.NotNull(reader.ReadRecord<AttributionStandInSettings>(file, errors, AdStandInSettings.JsonOptions));
        Assert.NotNull(reader.TryReadText(file));
        Assert.Empty(errors.Problems);
        Assert.Equal(1, reader.Opens(file));
    }

    /// <summary>
    /// The second column is only the beginning of the reason, since the check uses StartsWith. The
    /// "missing" row needs no set-up because the file is not in the copy.
    /// </summary>
    [Theory]
    [InlineData("missing", "missing")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("bad json", "not valid JSON")]
    public void A_bad_file_is_reported_under_its_path_at_every_read(string kind, string reason)
    {
        const string file = "game/extra.json";
        if (kind == "folder") Directory.CreateDirectory(_content.PathOf(file));
        if (kind == "bad json") _content.Write(file, "{ \"a\": ");
        var reader = new ContentReader(_content.Root);
        var errors = new ContentErrors();
        // Read twice on purpose: a failure is reported at each read, not just the first, so two
        // problems are expected.
        using (var first = reader.ReadJson(file, errors)) Assert.Null(first);
        using (var second = reader.ReadJson(file, errors)) Assert.Null(second);
        Assert.Equal(2, errors.Problems.Count);
        // "(file)" takes the place of a field name when the fault lies with the file as a whole.
        Assert.All(errors.Problems, p => Assert.Equal((file, "(file)"), (p.File, p.Field)));
        Assert.All(errors.Problems, p => Assert.StartsWith(reason, p.Reason));
        // The bad JSON row skips TryReadText, because that file can be opened and its text need
        // not be valid JSON.
        Assert.Null(kind == "bad json" ? null : reader.TryReadText(file));
    }

    [Fact]
    public void A_record_that_does_not_fit_names_the_field()
    {
        // The edited file is still valid JSON, so the problem has to name the field and not
        // "(file)".
        _content.Edit(AttributionStandInSettings.File, "\"attributionSeconds\": 3", "\"attributionSeconds\": \"soon\"");
        var errors = new ContentErrors();
        Assert.Null(new ContentReader(_content.Root).ReadRecord<AttributionStandInSettings>(AttributionStandInSettings.File, errors, AdStandInSettings.JsonOptions));
        var p = Assert.Single(errors.Problems);
        Assert.Equal((AttributionStandInSettings.File, "attributionSeconds"), (p.File, p.Field));
    }

    [Fact]
    public void The_services_read_the_checked_files_from_the_reader_in_use_without_opening_them_again()
    {
        // The new values differ from the shipped ones, so a service that fell back to the shipped
        // files would show 3 and not 7.5.
        _content.Edit(VelmoraSettings.ResourcePath + ".json", "\"PushInterval\": 3", "\"PushInterval\": 7.5");
        _content.Edit(AttributionStandInSettings.File, "\"attributionSeconds\": 3", "\"attributionSeconds\": 4.25");
        _content.Edit(AdStandInSettings.File, "\"initSeconds\": 1.5", "\"initSeconds\": 0.75");
        var errors = new ContentErrors();
        var content = FrameworkContent.Load(_content.Root, errors);
        Assert.Empty(errors.Problems);

        using var host = TestHost.Start();
        Resources.ContentRoot = _content.Root;
        // Hands over the very reader that did the check. A new one would have kept nothing and
        // would find the files gone.
        ContentReader.Use(content.Reader);
        // Gone from the disk: whatever a service still finds came from the check's reading.
        string[] files = { VelmoraSettings.ResourcePath + ".json", AdStandInSettings.File, AttributionStandInSettings.File, PartnerList.File };
        foreach (var file in files) File.Delete(_content.PathOf(file));

        Assert.Equal(7.5f, VelmoraSettings.ins!.PushInterval);
        Assert.Equal(0.75f, AdStandInSettings.LoadShipped().Mediation.InitSeconds);
        Assert.Equal(4.25f, AttributionStandInSettings.LoadShipped().AttributionSeconds);
        Assert.NotEmpty(PartnerList.Load());
        // The count covers the check and the services together, so the services opened nothing
        // themselves.
        Assert.All(files, file => Assert.Equal(1, content.Reader.Opens(file)));
        Assert.DoesNotContain(host.Log.Entries, e => e.Severity >= LogSeverity.Warning);
    }
}
