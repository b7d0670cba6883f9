/*
 * Listens to the player event of its child walls and, on the first pass, switches off the triggers
 * of the whole group.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A group of walls of which the player passes exactly one: passing one disables all.</summary>
public sealed class WallHolder : Behaviour
{
    [Authored] public BaseWall[] walls = Array.Empty<BaseWall>();

    private readonly List<WallEvents> _hooked = new();

    protected override void Start()
    {
        // Taken once, inactive children included; a wall parented here later would not belong to
        // the group.
        walls = GetComponentsInChildren<BaseWall>(true);
        foreach (var wall in walls)
        {
            var events = wall.GetComponentInChildren<WallEvents>(true);
            if (events == null) continue;
            events.PlayerInteractionEvent.AddListener(PlayerInteractionAction);
            _hooked.Add(events);
        }
    }

    public void PlayerInteractionAction(Player player)
    {
        // Unhooked first, so the group reacts to a single pass; the null tests skip walls
        // destroyed meanwhile.
        foreach (var events in _hooked)
            if (events != null) events.PlayerInteractionEvent.RemoveListener(PlayerInteractionAction);
        _hooked.Clear();
        foreach (var wall in walls)
            if (wall != null) wall.AWallPicked();
    }
}
