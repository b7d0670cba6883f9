/*
 * Holds the default colours that the level and player templates read while making their materials,
 * so a different value has to be set before the build that uses it.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The run's colours.</summary>
public sealed class Palette
{
    public Color Sky { get; set; } = Color.FromHex("#8ECDF2");
    public Color Road { get; set; } = Color.FromHex("#3A4250");
    public Color RoadEdge { get; set; } = Color.FromHex("#F2F4F7");
    public Color Treadmill { get; set; } = Color.FromHex("#2A2F38");
    public Color TreadmillStripe { get; set; } = Color.FromHex("#FFC83D");
    public Color Ground { get; set; } = Color.FromHex("#7FCB6A");
    public Color RoadArea { get; set; } = Color.FromHex("#4E7BD9");
    public Color WallArea { get; set; } = Color.FromHex("#C05BD9");
    public Color FinishArea { get; set; } = Color.FromHex("#F28B30");
    public Color PlayerBody { get; set; } = Color.FromHex("#FF6B5A");
    public Color PlayerSkin { get; set; } = Color.FromHex("#FFD3B0");
    public Color PlayerDark { get; set; } = Color.FromHex("#2B2D42");
    public Color HoleEdge { get; set; } = Color.FromHex("#5C6370");
    /// <summary>
    /// Eight hex digits where the others have six, so the parser must take both lengths.
    /// </summary>
    public Color Panel { get; set; } = Color.FromHex("#1E2433CC");
    /// <summary>
    /// Same default as TreadmillStripe but independent: changing one leaves the other as it was.
    /// </summary>
    public Color Accent { get; set; } = Color.FromHex("#FFC83D");
    public Color Text { get; set; } = Color.FromHex("#FFFFFF");
}
