/*
 * Tests how ManagerCanvas answers show requests: it loads a template by path, clones it, announces
 * the clone, puts it on a layer and passes on custom data. Requests and announcements travel
 * through static signals, so the tests never call the manager directly and the fixture must detach
 * its listener when done. Show sends a request, Finish steps the host until its task ends, and the
 * clones gathered in _created are then inspected. A manager has to exist before a request for
 * anything to appear.
 */
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public sealed class PopupCanvas : CanvasBase
{
    /// <summary>
    /// Static because the data reaches a clone that the test has not seen yet; the fixture clears
    /// it so that results do not carry over between tests.
    /// </summary>
    public static readonly List<object?> Received = new();
    public int Awakened;

    public override void CustomData(object? customData) => Received.Add(customData);

    protected override void Awake()
    {
        Awakened++;
        base.Awake();
    }
}

/// <summary>
/// Leaves CustomData as inherited, which is what triggers the warning when a request carries data.
/// </summary>
public sealed class PlainCanvas : CanvasBase
{
}

public class ManagerCanvasTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly List<SceneObject> _created = new();

    public ManagerCanvasTests()
    {
        PopupCanvas.Received.Clear();
        // The signal is static and would keep this listener after the test, so Dispose has to take
        // it off again.
        ManagerCanvas.CallCanvasCreated.Register(true, Created);
    }

    public void Dispose()
    {
        ManagerCanvas.CallCanvasCreated.Register(false, Created);
        _host.Dispose();
    }

    private Task Created(SceneObject clone)
    {
        // Clones are stored in the order they are announced, and tests rely on it when they index
        // the list.
        _created.Add(clone);
        Assert.False(clone.ActiveSelf); // announced before it is activated
        return Task.CompletedTask;
    }

    private static ManagerCanvas MakeManager(string name = "Canvases")
    {
        var o = new SceneObject(name);
        // With the object off, adding the component does not register it; registration happens at
        // SetActive(true).
        o.SetActive(false);
        var m = o.AddComponent<ManagerCanvas>();
        o.SetActive(true);
        return m;
    }

    /// <summary>An inactive canvas template registered as a resource.</summary>
    private static SceneObject Template<T>(string path, int sortingOrder = 3) where T : CanvasBase, new()
    {
        // The object is named after the last path segment, so Velmora/Popup gives Popup and its
        // clone is called Popup(Clone).
        var t = new SceneObject(path[(path.LastIndexOf('/') + 1)..]);
        // Must come before the components are added, otherwise the template's own canvas would
        // wake and its Awakened count would not stay at 0.
        t.SetActive(false);
        t.AddComponent<Canvas>().SortingOrder = sortingOrder;
        // The canvas script sits on a child and not on the root, so tests look for it among the
        // children, and its warning carries the name Body.
        new SceneObject("Body", t.Transform).AddComponent<T>();
        Resources.Register(path, () => t);
        return t;
    }

    /// <summary>
    /// A layer of -1 leaves the choice to the template's sorting order; any layer passed in these
    /// tests overrides it.
    /// </summary>
    private Task Show(string path, int layer = -1, bool async = true, object? data = null)
        => ManagerCanvas.CallCanvasShow.Invoke(new DataCanvas { nameCanvas = path, layerCustom = layer, loadAsync = async, dataCustom = data });

    private void Finish(Task task)
    {
        // The limit of 100 frames turns a request that never ends into a failed test instead of a
        // hang.
        Assert.True(_host.StepUntil(() => task.IsCompleted, 100));
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
    }

    private static string Names(Transform t) => string.Join(",", t.Children.Select(c => c.Name));

    [Fact]
    public void Registration_makes_eleven_layers()
    {
        var manager = MakeManager();
        Assert.True(manager.IsRegistered);
        Assert.Same(manager, ManagerCanvas.ins);
        Assert.Equal(string.Join(",", Enumerable.Range(0, 11).Select(i => $"Layer_{i}")), Names(manager.Transform));
        Assert.All(manager.layers, l => Assert.True(l.SceneObject.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shown_canvas_lands_on_its_layer_with_its_data(bool async)
    {
        var manager = MakeManager();
        var template = Template<PopupCanvas>("Velmora/Popup", sortingOrder: 3);

        var task = Show("Velmora/Popup", async: async, data: "gift");
        Assert.Equal(!async, task.IsCompleted); // an immediate load shows the canvas within the request
        Finish(task);

        var clone = Assert.Single(_created);
        Assert.Same(manager.layers[3].Transform, clone.Transform.Parent);
        Assert.True(clone.ActiveInHierarchy);
        Assert.Equal(3, clone.GetComponent<Canvas>()!.SortingOrder);
        var popup = clone.GetComponentInChildren<PopupCanvas>()!;
        Assert.True(popup.IsRegistered);
        Assert.Equal(1, popup.Awakened);
        Assert.Equal(new object?[] { "gift" }, PopupCanvas.Received);

        // The template stays a dormant template.
        Assert.False(template.ActiveSelf);
        Assert.Equal(0, template.GetComponentInChildren<PopupCanvas>(true)!.Awakened);
    }

    [Fact]
    public void Custom_layer_beyond_the_last_adds_layers()
    {
        var manager = MakeManager();
        Template<PopupCanvas>("Velmora/Popup");
        // Layers 0 to 10 exist, so asking for 15 adds 11 to 15 and makes 16 in all. The clone's
        // sorting order changes from the template's 3 to 15.
        Finish(Show("Velmora/Popup", layer: 15));

        Assert.Equal(16, manager.layers.Count);
        Assert.Equal("Layer_15", manager.Transform.GetChild(15).Name);
        var clone = Assert.Single(_created);
        Assert.Same(manager.layers[15].Transform, clone.Transform.Parent);
        Assert.Equal(15, clone.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void A_second_canvas_on_a_layer_replaces_the_first()
    {
        var manager = MakeManager();
        Template<PopupCanvas>("Velmora/Popup", sortingOrder: 2);
        Template<PlainCanvas>("Velmora/Other", sortingOrder: 5);
        Finish(Show("Velmora/Popup"));
        var popup = _created[0].GetComponentInChildren<PopupCanvas>()!;
        Assert.True(popup.IsRegistered);
        // The explicit layer beats the template's own order of 5 and sends this canvas to the
        // layer Popup already occupies.
        Finish(Show("Velmora/Other", layer: 2));
        _host.Step();

        Assert.Equal(2, _created.Count);
        // A destroyed object compares equal to null although the reference remains, so the ==
        // operator is used here and the popup's fields can still be read below.
        Assert.True(_created[0] == null);
        Assert.Equal("Other(Clone)", Assert.Single(manager.layers[2].Transform.Children).Name);
        Assert.False(popup.IsRegistered); // switched off by its destruction
    }

    [Fact]
    public void Overlapping_requests_for_one_layer_leave_the_later_canvas()
    {
        var manager = MakeManager();
        Template<PopupCanvas>("Velmora/Popup");
        // Both requests go out before any frame is stepped, so the second arrives while the first
        // is still loading.
        var first = Show("Velmora/Popup");
        var second = Show("Velmora/Popup");
        Finish(Task.WhenAll(first, second));
        _host.Step();
        Assert.Equal(2, _created.Count);
        Assert.Same(_created[1], Assert.Single(manager.layers[3].Transform.Children).SceneObject);
    }

    [Fact]
    public void Missing_template_logs_and_shows_nothing()
    {
        var manager = MakeManager();
        // A missing template is logged, once for each way of loading, and the task still ends
        // without a fault.
        Finish(Show("Velmora/Nothing"));
        Finish(Show("Velmora/Nothing", async: false));
        Assert.Equal(2, _host.Log.Errors.Count(e => e.Message == "Canvases:originalNotFound:Velmora/Nothing"));
        Assert.Empty(_created);
        Assert.All(manager.layers, l => Assert.Equal(0, l.Transform.ChildCount));
    }

    [Fact]
    public void Custom_data_not_taken_by_the_canvas_is_warned_about()
    {
        MakeManager();
        Template<PlainCanvas>("Velmora/Plain");
        // Without data there is nothing for the canvas to miss, so the same canvas must not warn
        // here.
        Finish(Show("Velmora/Plain"));
        Assert.DoesNotContain(_host.Log.Entries, e => e.Message.EndsWith(":Looks Like You Forgot to Override CustomData!"));

        Finish(Show("Velmora/Plain", data: 42));
        var warning = Assert.Single(_host.Log.Entries, e => e.Severity == LogSeverity.Warning && e.Message.EndsWith(":Looks Like You Forgot to Override CustomData!"));
        Assert.Equal("Body:Looks Like You Forgot to Override CustomData!", warning.Message);
    }

    [Fact]
    public void Canvas_removes_itself()
    {
        MakeManager();
        Template<PopupCanvas>("Velmora/Popup");
        Finish(Show("Velmora/Popup"));
        var popup = _created[0].GetComponentInChildren<PopupCanvas>()!;

        // Unregistering happens inside the call, but the object lives on until the task has
        // finished and a frame has passed.
        var removal = popup.RemoveCanvas();
        Assert.False(popup.IsRegistered);
        Assert.False(popup == null);
        Finish(removal);
        _host.Step();
        Assert.True(popup == null);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_a_destroyed_one_stops_listening()
    {
        var first = MakeManager("First");
        var second = MakeManager("Second");
        // Refused at once because the first manager holds the single slot; its object disappears
        // only with the next step.
        Assert.False(second.IsRegistered);
        _host.Step();
        Assert.True(second == null);

        EngineObject.Destroy(first.SceneObject);
        _host.Step();
        Assert.Null(ManagerCanvas.ins);
        Template<PopupCanvas>("Velmora/Popup");
        // With no manager listening, the request completes at once or later but creates nothing
        // and logs no error.
        Finish(Show("Velmora/Popup"));
        Assert.Empty(_created);
        Assert.Empty(_host.Log.Errors);

        // The slot was emptied when the first manager was destroyed, so a new one can take over
        // and serve the same path.
        var third = MakeManager("Third");
        Finish(Show("Velmora/Popup"));
        Assert.Same(third.layers[3].Transform, Assert.Single(_created).Transform.Parent);
    }
}
