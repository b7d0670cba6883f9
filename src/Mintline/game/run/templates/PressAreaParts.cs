using Mintline.Engine;

namespace Mintline.Game;

/// <summary>What a built press area hands to the last pass, which gives it its plates and its place.</summary>
public sealed record PressAreaParts(BasePressArea Area, BoxCollider Trigger, Transform Strip, float Start, float Length, Transform PlateParent);
