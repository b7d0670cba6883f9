/*
 * The two kinds a wall can have, as WallSpec.Type records them.
 */
namespace Mintline.Game;

public enum WallType { PressRate, PressPower }
