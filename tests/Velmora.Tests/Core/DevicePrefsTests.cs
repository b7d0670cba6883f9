/*
 * Checks preferences stored under a key made of the device identifier and the plain name,
 * including the move of values still stored under the plain name. Most assertions write through
 * one of DevicePrefs and Preferences and read through the other, which shows the key really used.
 * Two further subjects share the class: number formatting that is independent of the device
 * culture, and the merging of dictionaries.
 */
using System.Globalization;
using Mintline.Engine;
using Velmora.Core.Runtime;

namespace Velmora.Tests.Core;

public sealed class DevicePrefsTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rebuilds the stored key by hand, so a change to the key format in DevicePrefs breaks these
    /// tests.
    /// </summary>
    private static string Prefixed(string key) => Device.UniqueIdentifier + key;

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("text")]
    public void A_value_under_the_bare_key_moves_to_the_device_key_when_first_read(string kind)
    {
        const string key = "vm_last_level";
        object read;
        switch (kind)
        {
            case "int":
                Preferences.SetInt(key, 12);
                read = DevicePrefs.GetInt(key);
                Assert.Equal(12, read);
                // Read from the raw store with a default that differs from the stored value, so a
                // missing device key cannot pass for a successful move.
                Assert.Equal(12, Preferences.GetInt(Prefixed(key), -1));
                break;
            case "float":
                Preferences.SetFloat(key, 2.5f);
                read = DevicePrefs.GetFloat(key, -1f);
                Assert.Equal(2.5f, read);
                Assert.Equal(2.5f, Preferences.GetFloat(Prefixed(key), -1f));
                break;
            default:
                Preferences.SetString(key, "abc");
                read = DevicePrefs.GetString(key, "");
                Assert.Equal("abc", read);
                Assert.Equal("abc", Preferences.GetString(Prefixed(key), ""));
                break;
        }
        // The value is moved and not copied: the bare key is gone after the first read.
        Assert.False(Preferences.HasKey(key));
        Assert.True(DevicePrefs.HasKey(key));
    }

    [Fact]
    public void The_device_key_wins_over_a_bare_key()
    {
        DevicePrefs.SetInt("vm_last_cohort", 3);
        Preferences.SetInt("vm_last_cohort", 9);
        Assert.Equal(3, DevicePrefs.GetInt("vm_last_cohort"));
        // With a device key present no move takes place, so the bare value 9 is neither used nor
        // removed.
        Assert.True(Preferences.HasKey("vm_last_cohort"));
    }

    [Fact]
    public void An_absent_key_yields_the_default_and_writes_nothing()
    {
        Assert.Equal(7, DevicePrefs.GetInt("INSTALL_LOGGED", 7));
        Assert.Equal(-1f, DevicePrefs.GetFloat("expr_exp1", -1f));
        Assert.Equal("none", DevicePrefs.GetString("INSTALL_ID", "none"));
        Assert.False(DevicePrefs.GetBool("flag"));
        Assert.True(DevicePrefs.GetBool("flag", true));
        Assert.False(DevicePrefs.HasKey("INSTALL_LOGGED"));
        // Reading with a default must not store that default, nor leave a key behind.
        Assert.Empty(Preferences.Keys);
    }

    [Fact]
    public void Flags_are_one_or_zero_and_anything_else_reads_false()
    {
        DevicePrefs.SetBool("consent", true);
        Assert.True(DevicePrefs.GetBool("consent"));
        Assert.Equal(1, Preferences.GetInt(Prefixed("consent"), -1));
        DevicePrefs.SetInt("consent", 2);
        // The default of true applies only to an absent key. A stored 2 is present but is not 1,
        // so the answer is false.
        Assert.False(DevicePrefs.GetBool("consent", true));
    }

    [Fact]
    public void A_stored_sentinel_reads_as_absent()
    {
        // The smallest int marks an absent value, so it cannot be stored as a real one: the read
        // returns the default 5. unexistingString plays the same part for text below.
        DevicePrefs.SetInt("vm_last_played", int.MinValue);
        Assert.Equal(5, DevicePrefs.GetInt("vm_last_played", 5));
        DevicePrefs.SetString("started_ab", DevicePrefs.unexistingString);
        Assert.Equal("", DevicePrefs.GetString("started_ab", ""));
        Assert.Equal(14, DevicePrefs.unexistingString.Length);
    }

    [Fact]
    public void Numbers_use_a_dot_after_start_up_on_a_device_that_writes_a_comma()
    {
        // The invariant culture is read-only, so its separator can be changed only on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = comma;
            CultureInfo.DefaultThreadCurrentCulture = comma;
            Assert.Equal("1,5", 1.5f.ToString());
            // The first host was started without the startup assembly, so it makes way for one
            // that runs the start-up code. It is disposed again after the test, which therefore
            // has to be harmless.
            _host.Dispose();
            using var host = TestHost.Start(startupAssemblies: new[] { typeof(Helper).Assembly });
            Assert.Equal("1.5", 1.5f.ToString());
            // Read on a second thread as well, because work off the main thread formats numbers
            // too.
            string? onNewThread = null;
            var t = new Thread(() => onNewThread = 2.25f.ToString());
            t.Start();
            t.Join();
            Assert.Equal("2.25", onNewThread);

            // Applied again when the application is paused or resumed.
            CultureInfo.CurrentCulture = comma;
            host.Step();
            // The comma was put back just above, so only the handling of the pause can bring the
            // dot back.
            EngineLoop.SetPaused(true);
            Assert.Equal("1.5", 1.5f.ToString());
        }
        finally
        {
            // The default culture for threads is process-wide; left in place, the comma would
            // reach other tests.
            CultureInfo.CurrentCulture = before;
            CultureInfo.DefaultThreadCurrentCulture = null;
        }
    }

    /// <summary>
    /// Key a is in both maps and b only in the second. Keeping gives a=1, b=3 and overriding gives
    /// a=2, b=3; the last case starts from an empty map.
    /// </summary>
    public static TheoryData<Dictionary<string, int>, Dictionary<string, int>, bool, Dictionary<string, int>> MergeCases => new()
    {
        { new() { ["a"] = 1 }, new() { ["a"] = 2, ["b"] = 3 }, false, new() { ["a"] = 1, ["b"] = 3 } },
        { new() { ["a"] = 1 }, new() { ["a"] = 2, ["b"] = 3 }, true, new() { ["a"] = 2, ["b"] = 3 } },
        { new(), new() { ["b"] = 3 }, false, new() { ["b"] = 3 } },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void Maps_merge_keeping_or_overriding_existing_entries(Dictionary<string, int> first, Dictionary<string, int> second, bool overriding, Dictionary<string, int> expected)
    {
        if (overriding) first.MergeOverride(second);
        else first.MergeNew(second);
        // Dictionaries promise no order, so both sides are sorted by key before the comparison.
        Assert.Equal(expected.OrderBy(p => p.Key), first.OrderBy(p => p.Key));
    }
}
