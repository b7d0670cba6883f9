namespace Velmotility;

/// <summary>A request to show a canvas template from the resources.</summary>
public sealed class DataCanvas
{
    /// <summary>Resources path of the canvas template.</summary>
    public string nameCanvas = "";

    /// <summary>Layer to use; negative: the template's own canvas sorting order.</summary>
    public int layerCustom = -1;

    public bool loadAsync = true;

    /// <summary>Handed to the canvas's <see cref="CanvasBase.CustomData"/>.</summary>
    public object? dataCustom;
}
