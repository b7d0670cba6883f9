using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The first active component of a type in the loaded scenes, kept while it lives and looked up again while none is found.</summary>
public static class SceneInstance<T> where T : Component
{
    private static T? _found;

    public static T? Find()
    {
        if (_found == null) _found = EngineObject.FindFirstObjectByType<T>();
        return _found;
    }
}
