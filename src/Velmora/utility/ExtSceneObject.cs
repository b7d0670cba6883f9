using Mintline.Engine;

namespace Velmotility;

/// <summary>Small operations on scene objects.</summary>
public static class ExtSceneObject
{
    public static void ToggleActive(this SceneObject sceneObject) => sceneObject.SetActive(!sceneObject.ActiveSelf);

    public static SceneObject? FindChildDeep(this SceneObject sceneObject, string name)
        => ExtTransform.FindChildDeep(sceneObject.Transform, name)?.SceneObject;

    /// <summary>
    /// Clones <paramref name="original"/> so that the clone starts in <paramref name="activeState"/>; the
    /// original keeps its own flag. An inactive clone runs its creation callbacks only when activated.
    /// </summary>
    public static SceneObject InstantiateState(this SceneObject original, bool activeState)
    {
        bool was = original.ActiveSelf;
        if (activeState && !was)
        {
            // Templates are scene objects here: switching one on would start its components. Cloning
            // it inactive and switching the clone on gives the same clone and leaves the template asleep.
            var clone = EngineObject.Instantiate(original);
            clone.SetActive(true);
            return clone;
        }
        original.SetActive(activeState);
        try
        {
            return EngineObject.Instantiate(original);
        }
        finally
        {
            original.SetActive(was);
        }
    }
}
