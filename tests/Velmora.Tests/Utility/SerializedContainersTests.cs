/*
 * Covers the two containers that the engine can store: a dictionary filled from a list of pairs,
 * and a reference to an object seen through an interface. Both turn their stored form into the
 * live one in OnAfterDeserialize, which some tests call directly after setting the stored fields.
 * The small behaviours here give the cloning tests an Authored field to copy. Tests that need
 * warnings or later turns use the host's log and Step.
 */
using System.Text.Json;
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public interface IPing
{
}

public sealed class Pinger : Behaviour, IPing
{
}

public sealed class PingHolder : Behaviour
{
    [Authored] public SerializedRef<IPing> ping = new();
}

public class SerializedContainersTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Absent and null keys both read as defaultValue rather than throwing; a fallback passed to
    /// GetValue takes precedence over it.
    /// </summary>
    [Fact]
    public void Dict_reads_fall_back_to_defaults()
    {
        var dict = new SerializedDict<string, int> { defaultValue = -1 };
        dict["a"] = 4;
        Assert.Equal(4, dict["a"]);
        Assert.Equal(-1, dict["absent"]);
        Assert.Equal(-1, dict.GetValue("absent"));
        Assert.Equal(9, dict.GetValue("absent", 9));
        Assert.Equal(-1, dict.GetValue(null!));
        Assert.Equal(-1, dict[null!]);
    }

    /// <summary>
    /// The pairs replace the previous content, so "stale" goes. For the repeated key "a" the last
    /// value, 3, wins, and the null key is skipped. The list is still there straight after the fill
    /// and gone once the host has stepped; RefillArray rebuilds it from the dictionary, without the
    /// duplicate.
    /// </summary>
    [Fact]
    public void Dict_fills_from_its_pairs_and_drops_them_a_turn_later()
    {
        var dict = new SerializedDict<string, int>
        {
            array = new() { new("a", 1), new("b", 2), new("a", 3), new(null!, 5) },
        };
        dict["stale"] = 0;

        dict.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["b"] = 2 }, new Dictionary<string, int>(dict));
        Assert.NotNull(dict.array);
        _host.Step(2);
        Assert.Null(dict.array);

        dict.RefillArray();
        Assert.Equal(new[] { ("a", 3), ("b", 2) }, dict.array!.Select(p => (p.Key, p.Value)));
    }

    /// <summary>
    /// A null list counts as empty, so the entry added beforehand is cleared.
    /// </summary>
    [Fact]
    public void Dict_with_no_pairs_ends_empty()
    {
        var dict = new SerializedDict<int, string> { array = null };
        dict[1] = "x";
        dict.OnAfterDeserialize();
        Assert.Empty(dict);
    }

    [Fact]
    public void Dict_reads_its_stored_form_from_content_json()
    {
        // No explicit OnAfterDeserialize call is made, so reading the JSON must itself fill the
        // dictionary.
        var dict = JsonSerializer.Deserialize<SerializedDict<string, float>>(
            "{\"defaultValue\": 1.5, \"array\": [{\"key\": \"x\", \"value\": 2}]}", Resources.Json)!;
        Assert.Equal(2f, dict["x"]);
        Assert.Equal(1.5f, dict["y"]);
    }

    [Fact]
    public void Ref_to_an_object_without_the_interface_keeps_the_object_but_yields_none()
    {
        var plain = new SceneObject("plain");
        var reference = new SerializedRef<IPing> { target = plain };
        reference.OnAfterDeserialize();
        Assert.Same(plain, reference.target);
        Assert.Null(reference.Value());
        var warning = Assert.Single(_host.Log.Entries, e => e.Severity == LogSeverity.Warning);
        Assert.Equal("This Object Does Not Implement:IPing", warning.Message);
        Assert.Same(plain, warning.Context);

        // The valid reference adds no warning and the null one adds its own, which makes two with
        // the one above.
        var pinger = plain.AddComponent<Pinger>();
        Assert.Same(pinger, new SerializedRef<IPing>(pinger).Value());
        new SerializedRef<IPing>(null);
        Assert.Equal(2, _host.Log.Entries.Count(e => e.Severity == LogSeverity.Warning));
    }

    /// <summary>
    /// A reference inside the cloned tree must follow the copy, in both target and the resolved
    /// Value; otherwise the clone would drive the template's child.
    /// </summary>
    [Fact]
    public void Cloned_ref_points_at_the_cloned_object()
    {
        var template = new SceneObject("tpl");
        var child = new SceneObject("child", template.Transform);
        var pinger = child.AddComponent<Pinger>();
        var holder = template.AddComponent<PingHolder>();
        holder.ping = new SerializedRef<IPing>(pinger);

        var clone = EngineObject.Instantiate(template);
        var cloned = clone.GetComponent<PingHolder>()!.ping;
        var clonedPinger = clone.Transform.GetChild(0).SceneObject.GetComponent<Pinger>();
        Assert.NotSame(holder.ping, cloned);
        Assert.Same(clonedPinger, cloned.target);
        Assert.Same(clonedPinger, cloned.Value());
    }
}

public sealed class DictHolder : Behaviour
{
    [Authored] public SerializedDict<string, int> scores = new() { defaultValue = -1 };
}

public class SerializedDictCloneTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Entries and defaultValue are both carried over. Adding and removing on the clone must leave
    /// the template's map unchanged.
    /// </summary>
    [Fact]
    public void Cloned_map_has_the_entries_and_is_its_own()
    {
        var template = new SceneObject("tpl");
        var holder = template.AddComponent<DictHolder>();
        holder.scores["a"] = 1;

        var clone = EngineObject.Instantiate(template).GetComponent<DictHolder>()!;
        Assert.NotSame(holder.scores, clone.scores);
        Assert.Equal(1, clone.scores["a"]);
        Assert.Equal(-1, clone.scores["b"]);
        clone.scores["b"] = 2;
        clone.scores.Remove("a");
        Assert.Equal(1, holder.scores["a"]);
        Assert.Equal(-1, holder.scores["b"]);
    }
}
