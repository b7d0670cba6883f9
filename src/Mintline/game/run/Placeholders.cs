using Mintline.Engine;

namespace Mintline.Game;

// The press, the coin and the piggy bank are named by the signals and the content data before their
// behaviour exists; each grows into its full component with the press, coin and finish work.

/// <summary>A press template: cylinders that stamp plates into coins.</summary>
public class Press : Behaviour
{
}

/// <summary>A stamped coin.</summary>
public class Coin : Behaviour
{
}

/// <summary>A piggy bank of the finish area.</summary>
public class PiggyBank : Behaviour
{
}

/// <summary>The Plinko board of a level.</summary>
public class Plinko : Behaviour
{
    [Authored] public Transform? PlinkoEndPoint;
}
