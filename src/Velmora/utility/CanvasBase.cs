using Mintline.Engine;

namespace Velmotility;

/// <summary>Base of canvases shown by <see cref="ManagerCanvas"/>: takes the request's custom data and can remove itself.</summary>
public abstract class CanvasBase : BaseM
{
    public virtual void CustomData(object? customData)
    {
        if (customData != null) Log.Warning(Name + ":Looks Like You Forgot to Override CustomData!", this);
    }

    /// <summary>Drops the listeners, waits one turn of the main-thread loop, then destroys the canvas.</summary>
    public virtual async Task RemoveCanvas()
    {
        IsRegistered = false;
        await Task.Yield();
        Destroy(SceneObject);
    }
}
