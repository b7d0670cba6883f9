/*
 * Checks how AutoSaveS writes the fields marked RuntimeData to JSON and reads them back, with two
 * sample saves as subjects. CoinSave covers the kinds of value and LedgerSave the readonly fields.
 * The tests work on real files: the current save in the VelmoSave folder and an older one, without
 * an extension, beside that folder. Many write such a file first, then load it and compare the
 * fields, the log or the exception.
 */
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

/// <summary>
/// The numbers matter because the save stores the number and not the name: High is written as 2.
/// </summary>
public enum Tier
{
    Low = 0,
    Mid = 1,
    High = 2,
}

/// <summary>
/// The marked fields appear in the file in the order they are declared here, so moving one changes
/// the text expected by the save test.
/// </summary>
public sealed class CoinSave : AutoSaveS
{
    [RuntimeData] public int coins = 5;
    [RuntimeData] public Tier tier;
    [RuntimeData] public string label = "start";
    /// <summary>
    /// Has no RuntimeData mark, so it must be neither written nor read.
    /// </summary>
    public int designerOnly = 7;
    [RuntimeData] public List<int> history = new();
    [RuntimeData] public float ratio = 0.5f;
    [RuntimeData] public SerializedDict<string, int> counts = new();

    public CoinSave()
    {
        // Both file names come from this path: "VelmoSave/coins.json" for the save and plain
        // "coins" for the legacy file.
        savePath = "coins";
        Name = "CoinSave";
    }
}

/// <summary>
/// Its marked fields are readonly, so a load has to fill the existing collections instead of
/// assigning new ones.
/// </summary>
public sealed class LedgerSave : AutoSaveS
{
    [RuntimeData] public readonly List<int> entries = new();
    [RuntimeData] public readonly Dictionary<string, int> totals = new();
    [RuntimeData] public readonly int version = 1;

    public LedgerSave()
    {
        savePath = "ledger";
        Name = "LedgerSave";
    }
}

public class AutoSaveSTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static string SaveFile => Application.PersistentDataPath + "/VelmoSave/coins.json";

    private static string LegacyFile => Application.PersistentDataPath + "/coins";

    [Fact]
    public void Save_writes_marked_fields_in_order_and_removes_the_legacy_file()
    {
        File.WriteAllText(LegacyFile, "{\"coins\": 1}");
        var save = new CoinSave { coins = 42, tier = Tier.High, label = "gold", designerOnly = 9, history = { 1, 2 } };
        save.counts["a"] = 3;

        save.Save();

        // Both paths are normalised first, so a difference in separators does not fail the
        // comparison.
        Assert.Equal(Path.GetFullPath(SaveFile), Path.GetFullPath(save.fullSavePath));
        Assert.False(File.Exists(LegacyFile));
        var text = File.ReadAllText(SaveFile);
        // The enum appears as a number, and the dictionary as its default value plus an array of
        // key and value pairs. Line endings are unified before the comparison.
        Assert.Equal(
            "{\n  \"coins\": 42,\n  \"tier\": 2,\n  \"label\": \"gold\",\n  \"history\": [\n    1,\n    2\n  ],\n  \"ratio\": 0.5,\n" +
            "  \"counts\": {\n    \"defaultValue\": 0,\n    \"array\": [\n      {\n        \"key\": \"a\",\n        \"value\": 3\n      }\n    ]\n  }\n}",
            text.Replace("\r\n", "\n"));
        Assert.DoesNotContain("designerOnly", text);
    }

    [Fact]
    public void Load_reads_each_kind_of_value_back()
    {
        var written = new CoinSave { coins = 42, tier = Tier.Mid, label = "gold", history = { 4, 5 }, ratio = 2.25f };
        written.counts["x"] = 8;
        written.Save();

        var read = new CoinSave();
        read.Load();

        Assert.Equal(42, read.coins);
        Assert.Equal(Tier.Mid, read.tier);
        Assert.Equal("gold", read.label);
        Assert.Equal(new[] { 4, 5 }, read.history);
        Assert.Equal(2.25f, read.ratio);
        Assert.Equal(8, read.counts["x"]);
        Assert.True(read.IsLoaded);
        // The log tells which branch read a field: "other:" for the plain coins, "IsEnum:" for the
        // tier and "jToken:" for the list and the dictionary.
        var messages = _host.Log.Messages.ToList();
        Assert.Contains("other:coins", messages);
        Assert.Contains("IsEnum:tier", messages);
        Assert.Contains("jToken:history", messages);
        Assert.Contains("jToken:counts", messages);
    }

    [Fact]
    public void Readonly_marked_fields_are_saved_and_a_readonly_collection_is_filled_in_place()
    {
        var written = new LedgerSave();
        written.entries.AddRange(new[] { 3, 1, 4 });
        written.totals["gold"] = 12;
        written.Save();
        Assert.Contains("\"entries\"", File.ReadAllText(written.fullSavePath));

        var read = new LedgerSave();
        // This entry must be gone after loading, which shows that the list is replaced in content
        // and not appended to.
        read.entries.Add(99);
        // The references are kept so that the checks after Load can tell filling in place from
        // assigning a new object.
        var entries = read.entries;
        var totals = read.totals;
        read.Load();

        Assert.Same(entries, read.entries);
        Assert.Same(totals, read.totals);
        Assert.Equal(new[] { 3, 1, 4 }, read.entries);
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 12 }, read.totals);
        Assert.Equal(1, read.version);
    }

    [Fact]
    public void Load_converts_numbers_and_ignores_unmarked_and_unknown_members()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFile)!);
        // The whole number 3 must become the float 3, and 12.0 the int 12. The label is absent, so
        // it keeps its initial "start".
        File.WriteAllText(SaveFile, "{\"tier\": 2, \"ratio\": 3, \"coins\": 12.0, \"designerOnly\": 100, \"extra\": true}");
        var read = new CoinSave();
        read.Load();
        Assert.Equal(Tier.High, read.tier);
        Assert.Equal(3f, read.ratio);
        Assert.Equal(12, read.coins);
        Assert.Equal(7, read.designerOnly);
        Assert.Equal("start", read.label);
    }

    /// <summary>
    /// An empty save file counts as no save, so in both cases the coins come from the legacy file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Legacy_file_is_read_when_the_save_is_missing_or_empty(bool emptySave)
    {
        File.WriteAllText(LegacyFile, "{\"coins\": 77}");
        if (emptySave)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(SaveFile)!);
            File.WriteAllText(SaveFile, "");
        }
        var save = new CoinSave();
        save.Load();
        Assert.Equal(77, save.coins);

        // Loading leaves the legacy file alone; saving moves its value to the new file and then
        // removes the old one.
        save.Save();
        Assert.False(File.Exists(LegacyFile));
        Assert.Contains("\"coins\": 77", File.ReadAllText(SaveFile));
    }

    [Fact]
    public void Missing_save_warns_once_and_keeps_designer_values()
    {
        var save = new CoinSave();
        save.Enable();
        Assert.Contains("Can Not Found Save:coins", _host.Log.Entries.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Message));
        Assert.Equal(5, save.coins);

        // A valid save with 9 coins now exists, so coins staying at 5 shows that the second Enable
        // does not load again.
        new CoinSave { coins = 9 }.Save();
        save.Enable(); // a load was attempted already
        Assert.Equal(5, save.coins);

        // With autoLoad off, Enable does not read the file, although one is there.
        var manual = new CoinSave { autoLoad = false };
        manual.Enable();
        Assert.False(manual.IsLoaded);
        Assert.Equal(5, manual.coins);
    }

    /// <summary>
    /// The rows are an object cut short, valid JSON that is an array where an object is needed, and
    /// text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"coins\": 3, ")]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    public void Malformed_save_raises_an_error_naming_the_file_and_leaves_it(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFile)!);
        File.WriteAllText(SaveFile, content);
        var save = new CoinSave();

        // The error has to come out of Enable, and the file must keep its content so that it is
        // not lost to a fresh save.
        var e = Assert.Throws<InvalidDataException>(save.Enable);
        Assert.Contains(save.fullSavePath, e.Message);
        Assert.Equal(content, File.ReadAllText(SaveFile));
        Assert.Equal(5, save.coins);
    }

    [Fact]
    public void Unconvertible_value_names_the_field_and_keeps_earlier_fields()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFile)!);
        // The unreadable ratio comes last, after coins and label have been applied. Loading is not
        // undone on failure, so those two keep their new values.
        File.WriteAllText(SaveFile, "{\"coins\": 11, \"label\": \"ok\", \"ratio\": \"lots\"}");
        var save = new CoinSave();
        var e = Assert.Throws<InvalidDataException>(save.Load);
        Assert.Contains("ratio", e.Message);
        Assert.Contains(save.fullSavePath, e.Message);
        Assert.Equal(11, save.coins);
        Assert.Equal("ok", save.label);
    }

    [Fact]
    public void Failed_save_keeps_the_last_good_file()
    {
        new CoinSave { coins = 1 }.Save();
        var good = File.ReadAllText(SaveFile);
        File.WriteAllText(LegacyFile, "{}");

        // NaN makes the save fail. The good file must then be unchanged, with no temporary file
        // left behind.
        Assert.ThrowsAny<Exception>(() => new CoinSave { coins = 2, ratio = float.NaN }.Save());
        Assert.Equal(good, File.ReadAllText(SaveFile));
        // The legacy file is removed only by a save that succeeds.
        Assert.True(File.Exists(LegacyFile));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(SaveFile)!, "*.tmp"));
    }

    [Fact]
    public void Clear_validate_and_open()
    {
        var save = new CoinSave();
        // Nothing has been saved yet, so this logs that the file does not exist.
        save.OpenSaveFile();
        Assert.Contains($"CoinSave:file not exist:{save.fullSavePath}", _host.Log.Messages);

        save.Save();
        File.WriteAllText(LegacyFile, "{}");
        // Clearing deletes the current save but leaves the legacy file in place.
        save.ClearSave();
        Assert.False(File.Exists(SaveFile));
        Assert.True(File.Exists(LegacyFile));

        // A path of blanks counts as unset, so Validate asks for one and names the save.
        save.savePath = " ";
        save.Validate();
        Assert.Contains("Please set savepath!:CoinSave", _host.Log.Messages);
    }
}
