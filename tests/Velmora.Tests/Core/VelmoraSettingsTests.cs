/*
 * Checks how VelmoraSettings.ins gets its value: from the shipped JSON file, from a registered
 * loader that runs once, or as null with a logged error when the file is unusable. Each test has
 * its own TestHost, and the tests that swap the content do so before their first read of ins.
 */
using Mintline.Engine;

namespace Velmora.Tests.Core;

public sealed class VelmoraSettingsTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_shipped_settings_file_fills_every_field_and_selects_the_Android_record()
    {
        var settings = VelmoraSettings.ins;
        Assert.NotNull(settings);
        Assert.Same(settings, VelmoraSettings.ins);
        Assert.Same(settings!.platform_Android, settings.platform);
        Assert.Equal(("Android", "IOS"), (settings.platform.PlatformKey, settings.platform_IOS.PlatformKey));
        Assert.Equal(3f, settings.PushInterval);
        Assert.Equal(LogLevel.WARNING, settings.LogLevel);

        // Every field of the records is written in the file, so nothing silently falls back to a default.
        var text = File.ReadAllText(Resources.FileFor(VelmoraSettings.ResourcePath));
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        // Walks the public instance fields by reflection and descends into PlatformConfig records,
        // so a field added to either class without an entry in the JSON fails here. Names must
        // match exactly, including case.
        void AllPresent(Type type, System.Text.Json.JsonElement element)
        {
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                if (f.Name == nameof(VelmoraSettings.platform)) continue; // chosen at load
                Assert.True(element.TryGetProperty(f.Name, out var value), $"{type.Name}.{f.Name} missing from the settings file");
                if (f.FieldType == typeof(PlatformConfig)) AllPresent(typeof(PlatformConfig), value);
            }
        }
        AllPresent(typeof(VelmoraSettings), doc.RootElement);
    }

    [Fact]
    public void The_asset_is_loaded_once()
    {
        // The registered loader counts its own calls, so two reads of ins must leave the count at
        // 1.
        int loads = 0;
        Resources.Register(VelmoraSettings.ResourcePath, () => { loads++; return new VelmoraSettings(); });
        _ = VelmoraSettings.ins;
        _ = VelmoraSettings.ins;
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// Null writes no file, the second text lacks its closing brace, and the third is valid JSON
    /// but an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"PushInterval\": \"soon\" ")]
    [InlineData("[1, 2]")]
    public void A_missing_or_malformed_file_logs_VelmoraSettings_null_and_yields_none(string? content)
    {
        var dir = Path.Combine(_host.DataDir, "content");
        Directory.CreateDirectory(Path.Combine(dir, "Velmora"));
        if (content is not null) File.WriteAllText(Path.Combine(dir, "Velmora", "VelmoraSettings.json"), content);
        Resources.ContentRoot = dir;

        Assert.Null(VelmoraSettings.ins);
        // A failed load is not remembered: the second read tries again and logs again, hence two
        // errors.
        Assert.Null(VelmoraSettings.ins);
        Assert.Equal(new[] { "VelmoraSettings:null", "VelmoraSettings:null" }, _host.Log.Errors.Select(e => e.Message));
    }
}
