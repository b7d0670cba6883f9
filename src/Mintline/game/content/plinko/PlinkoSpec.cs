namespace Mintline.Game;

/// <summary>A Plinko board as a level file describes it: rows of pegs over a board, one pot per factor.</summary>
public sealed record PlinkoSpec(float Z, int Rows, float Width, float Height, float EndDistance, IReadOnlyList<float> Pots) : ElementSpec(Z)
{
    // The pegs fill the board from 0.9 m below its top down to 1.1 m above the pots.
    public float TopRow => Height - 0.9f;
    public float RowStep => (TopRow - 1.1f) / Math.Max(1, Rows - 1);
    public float Spacing => Width / Pots.Count;

    /// <summary>
    /// The narrowest opening between two pegs a coin falls through: two pegs of a row, or a peg and the nearer
    /// one of the next row, which stands half a spacing aside. A coin wider than this jams there.
    /// </summary>
    public float NarrowestGap
    {
        get
        {
            float diagonal = MathF.Sqrt(Spacing * Spacing / 4f + RowStep * RowStep);
            return MathF.Min(Spacing, Rows > 1 ? diagonal : float.PositiveInfinity) - 2f * PlinkoBuilder.PegRadius;
        }
    }
}
