using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A component found by type: the first active one in the loaded scenes, looked up again while none is found.</summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    public static T? Instance => SceneInstance<T>.Find();
}
