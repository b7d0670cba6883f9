using Mintline.Engine;

namespace Mintline.Game;

/// <summary>One press-power level: a press id (content/game/presses.json), a coin id and the plate colour.</summary>
public sealed record PressPowerLevel(string Press, string Coin, Color Plate);
