using Mintline.Engine;

namespace Mintline.Game;

// The press is named by the signals and the content data before its behaviour exists; it grows into its
// full component with the press work.

/// <summary>A press template: cylinders that stamp plates into coins.</summary>
public class Press : Behaviour
{
}
