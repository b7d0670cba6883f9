namespace Mintline.Engine;

/// <summary>Named moment of a clip: the animator calls <c>SendMessage(Function)</c> on its object.</summary>
public readonly record struct AnimationEvent(float Time, string Function);
