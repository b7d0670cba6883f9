using Velmotility;

namespace Mintline.Game;

/// <summary>The same lookup on a manager component.</summary>
public abstract class BaseSingletonM<T> : BaseM where T : BaseSingletonM<T>
{
    public static T? Instance => SceneInstance<T>.Find();
}
