/*
 * Chooses a press area's component and floor colour; level files use these names.
 */
namespace Mintline.Game;

public enum PressAreaKind { Road, Wall, Finish }
