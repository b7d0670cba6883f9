using System.Numerics;

namespace Mintline.Engine;

/// <summary>Where an element sits: its local rectangle and the matrix from its local space to canvas space (y up).</summary>
public readonly record struct UiPlacement(Rect Rect, Matrix3x2 ToCanvas);
