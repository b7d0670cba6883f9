using System.Text.Json;
using System.Text.Json.Nodes;
using Mintline.Engine;
using TestSupport;

namespace Velmora.Tests.Services;

public enum Difficulty
{
    Easy,
    Hard,
}

/// <summary>The endpoint's JSON record and its event log on disk.</summary>
public sealed class EndpointTests : IDisposable
{
    private readonly AnalyticsHost _host = new();

    public EndpointTests() => _host.Step();

    public void Dispose() => _host.Dispose();

    private string LogFile => _host.Endpoint.EventLogPath;

    public static TheoryData<object?, string?, string?> Values => new()
    {
        { 5, "5", null },
        { 1723456789012L, "1723456789012", null },
        { 2.5, "2.5", null },
        { 0.3f, "0.3", null },
        { 1.25m, "1.25", null },
        { "a \"text\"", "\"a \\u0022text\\u0022\"", null },
        { true, "true", null },
        { Difficulty.Hard, "\"Hard\"", null },
        { JsonNode.Parse("{\"x\":[1,2]}"), "{\"x\":[1,2]}", null },
        { new List<int> { 1 }, null, "Analytics property : v has invalid type of: List`1" },
        { null, null, "Analytics property : v has invalid type of: null" },
        { (short)3, null, "Analytics property : v has invalid type of: Int16" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_kind_becomes_its_JSON_or_is_dropped_with_an_error_and_the_rest_of_the_event_is_sent(object? value, string? json, string? error)
    {
        Analytics.LogEvent("kinds", new Dictionary<string, object?> { ["before"] = 1, ["v"] = value, ["after"] = 2 });
        _host.Step();
        var text = _host.Endpoint.eventLog.ToList()[0];
        var e = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(json, e.ContainsKey("v") ? e["v"]!.ToJsonString() : null);
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, _host.Errors);
        // The A/B members lead, the event's own keys follow in order, the type closes.
        var keys = e.Select(p => p.Key).ToList();
        Assert.Equal("ab_placeholder_test", keys[0]);
        Assert.Equal("type", keys[^1]);
        Assert.True(keys.IndexOf("before") < keys.IndexOf("after"));
        Assert.Equal(("kinds", 11), ((string)e["type"]!, (int)e["api"]!));
    }

    [Fact]
    public void A_parameter_named_like_a_test_replaces_its_group_in_its_own_event_only()
    {
        int group = Analytics.GetGroupForABTest("placeholder_test");
        Analytics.LogEvent("custom", new Dictionary<string, object?> { ["ab_placeholder_test"] = 9 });
        Analytics.LogScreen("home");
        _host.Step();
        var logged = _host.Logged();
        var custom = logged.Single(e => (string)e["type"]! == "custom");
        Assert.Equal(9, (int)custom["ab_placeholder_test"]!);
        Assert.Equal("ab_placeholder_test", custom.First().Key);
        Assert.Equal(group, (int)logged.Single(e => (string)e["type"]! == "screen")["ab_placeholder_test"]!);
    }

    [Fact]
    public void A_pause_writes_the_log_whole_and_the_next_launch_loads_every_event_before_any_new_one()
    {
        for (int i = 0; i < 10; i++) Analytics.LogEvent("e" + i, null);
        _host.Step();
        int count = _host.Endpoint.eventLog.Count;
        var before = _host.Endpoint.eventLog.ToList();

        EngineLoop.SetPaused(true);
        var written = JsonSerializer.Deserialize<List<string>>(File.ReadAllText(LogFile))!;
        Assert.Equal(before, written);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(LogFile)!, "*.tmp"));
        EngineLoop.SetPaused(false);

        _host.Restart();
        // Loaded at start-up, in the order they were in, before this launch's first event.
        Assert.Equal(before, _host.Endpoint.eventLog.ToList());
        _host.Step();
        Assert.Equal(count + 1, _host.Endpoint.eventLog.Count);
        Assert.Equal("session_start", _host.LoggedTypes()[^1]);
    }

    [Theory]
    [InlineData("[\"{\\\"event_id\\\":\\\"x\", ")]
    [InlineData("{\"not\":\"a list\"}")]
    [InlineData("\u0000\u0001binary")]
    public void A_damaged_log_file_is_moved_aside_with_a_warning_and_the_log_starts_empty(string damaged)
    {
        _host.Restart();
        var file = LogFile;
        EngineHost.Shutdown();
        File.WriteAllText(file, damaged);
        _host.Boot();
        _host.Step();

        Assert.Equal(new[] { "session_start" }, _host.LoggedTypes());
        var warning = Assert.Single(_host.Log.Warnings, w => w.Message.StartsWith("LoadEventLog: damaged event log"));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(aside, warning.Message);
    }

    [Fact]
    public void Unreadable_entries_of_a_readable_log_are_dropped_with_one_warning_and_the_others_kept()
    {
        var good = "{\"event_id\":\"g1\",\"type\":\"kept\"}";
        EngineHost.Shutdown();
        File.WriteAllText(LogFile, JsonSerializer.Serialize(new[] { good, "not json", "{\"type\":\"no id\"}" }));
        _host.Boot();
        Assert.Equal(new[] { good }, _host.Endpoint.eventLog.ToList());
        Assert.Single(_host.Log.Warnings, w => w.Message == "LoadEventLog: dropped 2 unreadable event(s) of 3");
    }

    [Fact]
    public void The_log_keeps_the_newest_ten_thousand_events_and_says_once_how_many_it_dropped()
    {
        for (int i = 0; i < EventLog.DefaultCapacity + 5; i++) Analytics.LogEvent("bulk", new Dictionary<string, object?> { ["n"] = i });
        _host.Step();
        _host.Endpoint.SaveEventLog();
        _host.Endpoint.SaveEventLog();

        var kept = JsonSerializer.Deserialize<List<string>>(File.ReadAllText(LogFile))!;
        Assert.Equal(EventLog.DefaultCapacity, kept.Count);
        // The oldest went: the three start-up events and the first five of the bulk.
        Assert.Equal(5, (int)JsonNode.Parse(kept[^1])!["n"]!);
        Assert.Single(_host.Log.Warnings, w => w.Message == "API:Snowflake:event log full (10000 events): dropped the 8 oldest");
    }
}
