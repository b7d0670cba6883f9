/*
 * Tunes the swipe hint's hand, which starts at minus HandTargetXPosition; 260 gives a track 640
 * wide.
 */
namespace Mintline.Game;

public sealed class SwipeSettings
{
    public float HandTargetXPosition { get; set; } = 260f;
    public float HandMovementDuration { get; set; } = 0.9f;
}
