using Mintline.Engine;
using Velmora;

namespace Velmotility;

/// <summary>
/// Shows screen canvases on request (<see cref="CallCanvasShow"/>): loads the template, clears its
/// numbered layer, clones it there, announces the clone on <see cref="CallCanvasCreated"/>, sorts it by
/// the layer number, hands over the custom data and activates it. A layer holds one canvas at a time.
/// </summary>
public sealed class ManagerCanvas : BaseM
{
    public static readonly ActionSortedSingle<DataCanvas> CallCanvasShow = new(null!);
    public static readonly ActionSortedSingle<SceneObject> CallCanvasCreated = new(null!);

    private static ManagerCanvas? _ins;

    /// <summary>Template of one layer; kept inactive.</summary>
    [Authored] public RectTransform? layerPrefab;

    public readonly List<RectTransform> layers = new();

    [EngineReset]
    private static void ResetStatics() => _ins = null;

    public static ManagerCanvas? ins => _ins == null ? null : _ins;

    protected override bool TryRegister(bool register)
    {
        if (ins != null && !ReferenceEquals(ins, this))
        {
            Destroy(SceneObject);
            return false;
        }
        if (!register)
        {
            // The registered manager going away takes its listener with it, so requests do not reach a
            // dead manager (the signal is static and outlives every manager).
            CallCanvasShow.Register(false, ListenShowCanvas, "Client", 0);
            if (ReferenceEquals(_ins, this)) _ins = null;
            return false;
        }
        _ins = this;
        DontDestroyOnLoad(SceneObject);
        if (layerPrefab == null) layerPrefab = MakeLayerPrefab();
        layerPrefab.SceneObject.SetActive(false);
        IncreaseLayers(10);
        CallCanvasShow.Register(register, ListenShowCanvas, "Client", 0);
        return base.TryRegister(register);
    }

    // Without a layer template set, a plain full-screen one is made: a hidden root, so that the
    // manager's children are only its layers.
    private static RectTransform MakeLayerPrefab()
    {
        var o = new SceneObject("Layer") { IsHidden = true };
        o.SetActive(false);
        DontDestroyOnLoad(o);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    private void IncreaseLayers(int count)
    {
        if (count + 1 < 0) return;
        for (int i = layers.Count; i <= count; i++)
        {
            var clone = Instantiate(layerPrefab!.SceneObject, Transform);
            clone.Name = string.Format("Layer_{0}", i);
            clone.SetActive(true);
            layers.Add(clone.GetComponent<RectTransform>() ?? clone.AddComponent<RectTransform>());
        }
    }

    private async Task ListenShowCanvas(DataCanvas dataCanvas)
    {
        if (canDebug) Log.Info(Name + ":ListenShowCanvas:" + dataCanvas.nameCanvas, this);
        SceneObject? original;
        if (dataCanvas.loadAsync)
        {
            // The engine keeps no unreferenced resources, so there is nothing to release before loading.
            var load = Resources.LoadAsync<SceneObject>(dataCanvas.nameCanvas);
            await ExtTask.WaitUntil(() => load.IsCompleted, 100);
            original = await load;
        }
        else
        {
            original = Resources.Load<SceneObject>(dataCanvas.nameCanvas);
            await Task.CompletedTask;
        }
        if (original == null)
        {
            Log.Error(Name + ":originalNotFound:" + dataCanvas.nameCanvas, this);
            return;
        }
        if (canDebug) Log.Info(original.Name + ":Loaded", original);

        // Templates are live (inactive) scene objects here, so the template gets its own flag back
        // afterwards instead of being switched on, which would show it and start its components.
        bool templateWasActive = original.ActiveSelf;
        original.SetActive(false);
        SceneObject clone;
        int selected;
        try
        {
            selected = original.GetComponentInChildren<Canvas>(includeInactive: true)?.SortingOrder ?? 0;
            if (dataCanvas.layerCustom >= 0) selected = dataCanvas.layerCustom;
            IncreaseLayers(selected);
            layers[selected].Transform.DestroyChildren();
            clone = Instantiate(original, layers[selected].Transform);
        }
        catch
        {
            original.SetActive(templateWasActive);
            throw;
        }
        try
        {
            await CallCanvasCreated.Invoke(clone, viewId);
        }
        finally
        {
            if (original != null) original.SetActive(templateWasActive);
        }
        if (clone == null) return;

        var canvas = clone.GetComponentInChildren<Canvas>(includeInactive: true);
        if (canvas != null) canvas.SortingOrder = selected;
        else if (Application.IsEditor && canDebug) Log.Warning(original.Name + ":Has not canvas component", original);

        var canvasBase = clone.GetComponentInChildren<CanvasBase>(includeInactive: true);
        if (canvasBase != null)
        {
            canvasBase.CustomData(dataCanvas.dataCustom);
            canvasBase.IsRegistered = true;
        }
        else if (Application.IsEditor && canDebug) Log.Warning(original.Name + ":Inherit from CanvasBase for better usage", original);

        clone.SetActive(true);
    }
}
