/*
 * Records animation events for the tests. The clips name these private methods as their events, so
 * renaming one breaks the match; Press and Throw also note the frame.
 */
using Mintline.Engine;

namespace Engine.Tests;

public sealed class StrokeReceiver : Behaviour
{
    public readonly List<string> Calls = new();
    public Animator? SetTriggerOnPress;

    private void Press()
    {
        Calls.Add($"Press@{Time.FrameCount}");
    }

    private void Throw() => Calls.Add($"Throw@{Time.FrameCount}");

    private void GetItem() => Calls.Add("GetItem");

    private void DropItem() => Calls.Add("DropItem");
}
