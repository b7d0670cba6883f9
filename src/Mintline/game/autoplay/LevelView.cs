using Mintline.Engine;

namespace Mintline.Game;

/// <summary>What the bot reads of one level: the player, the plates, the walls and the Plinko board, looked up once.</summary>
public sealed class LevelView
{
    private readonly List<PlateInfo> _plates;
    private readonly List<WallInfo> _walls;

    public LevelView(SceneObject root)
    {
        Root = root;
        var player = root.GetComponentInChildren<Player>();
        Movement = player?.GetComponent<PlayerMovement>();
        Fsm = player?.GetComponent<PlayerFSM>();
        Carrier = root.GetComponentInChildren<PlayerModelParent>();
        RoadWidth = 2f * (root.GetComponentInChildren<Road>()?.HalfWidthOfTheRoad ?? 2.5f);
        _plates = root.GetComponentsInChildren<MetalPlate>()
            .Select(p =>
            {
                var box = p.GetComponent<BoxCollider>();
                var size = box?.Size ?? new System.Numerics.Vector3(1.6f, 0.1f, 1.6f);
                var at = p.Transform.Position;
                return new PlateInfo(at.X, at.Z, size.X / 2f, size.Z / 2f);
            })
            .OrderBy(p => p.Z).ToList();
        _walls = root.GetComponentsInChildren<BaseWall>()
            .Select(w =>
            {
                var box = w.wallCollider?.wallCollider as BoxCollider;
                return new WallInfo
                {
                    Wall = w,
                    Value = w.wallValue,
                    Group = (object?)w.GetComponentInParent<WallHolder>() ?? w,
                    X = w.Transform.Position.X,
                    Z = w.Transform.Position.Z,
                    Width = box?.Size.X ?? RoadWidth,
                };
            })
            .OrderBy(w => w.Z).ToList();
        Plinko = root.GetComponentInChildren<Plinko>();
        Pots = Plinko != null
            ? Plinko.GetComponentsInChildren<CoinPot>().Select(p => (p.Transform.LocalPosition.X, p.valueFactor)).ToList()
            : new List<(float, float)>();
    }

    public SceneObject Root { get; }
    public PlayerMovement? Movement { get; }
    public PlayerFSM? Fsm { get; }
    public PlayerModelParent? Carrier { get; }
    public float RoadWidth { get; }
    public Plinko? Plinko { get; }

    /// <summary>Each pot's x on the board (the hand's frame) and its own factor.</summary>
    public List<(float x, float factor)> Pots { get; }

    private readonly List<PlateInfo> _ahead = new();
    private readonly List<WallInfo> _group = new();
    private int _firstPlate;

    /// <summary>The plates that reach into [fromZ, toZ]; the list is reused by the next call. The run only goes forward.</summary>
    public List<PlateInfo> PlatesAhead(float fromZ, float toZ)
    {
        _ahead.Clear();
        while (_firstPlate < _plates.Count && _plates[_firstPlate].Z + _plates[_firstPlate].HalfDepth < fromZ - 5f) _firstPlate++;
        for (int i = _firstPlate; i < _plates.Count && _plates[i].Z - _plates[i].HalfDepth <= toZ; i++)
            if (_plates[i].Z + _plates[i].HalfDepth >= fromZ) _ahead.Add(_plates[i]);
        return _ahead;
    }

    /// <summary>The walls of the nearest group (or single wall) still ahead of <paramref name="z"/>, or null; the list is reused.</summary>
    public List<WallInfo>? NextWallGroup(float z)
    {
        WallInfo? next = null;
        foreach (var w in _walls)
            if (w.Z > z - 0.3f && w.IsAhead)
            {
                next = w;
                break;
            }
        if (next is null) return null;
        _group.Clear();
        foreach (var w in _walls)
            if (ReferenceEquals(w.Group, next.Group) && w.IsAhead) _group.Add(w);
        return _group;
    }
}
