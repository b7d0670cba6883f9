/*
 * Finds the component of type T on first use and caches it per T, searching again whenever the
 * cache compares equal to null.
 */
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>The same lookup on a manager component.</summary>
public abstract class BaseSingletonM<T> : BaseM where T : BaseSingletonM<T>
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
