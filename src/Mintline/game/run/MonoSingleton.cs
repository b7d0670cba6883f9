using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A component found by type: the first active one in the loaded scenes, looked up again while none is found.</summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            if (_instance == null) _instance = EngineObject.FindFirstObjectByType<T>();
            return _instance;
        }
    }
}
