namespace Mintline.Game;

/// <summary>One purchase on an upgrade screen.</summary>
public readonly record struct Purchase(string Upgrade, int Level, float Price);
