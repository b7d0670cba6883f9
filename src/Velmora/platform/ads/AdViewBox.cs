/*
 * Builds one clickable ad rectangle and restyles it in place. Create puts the image, button and
 * box on one scene object, with the label as its child, and hands image and label to the box.
 * Place and Paint then alter those same objects, and Paint fails on a box made without Create.
 */
using System.Numerics;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>A banner strip or the MRec box: a coloured, clickable rectangle with a label.</summary>
public sealed class AdViewBox : Behaviour
{
    private Image _image = null!;
    private Text _label = null!;

    public RectTransform Rect => GetComponent<RectTransform>()!;
    public string Label => _label.Content;
    public Color Colour => _image.Color;

    internal static AdViewBox Create(Transform parent, string name, Action onClick)
    {
        var image = Ui.Image(parent, name, null, Color.White);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetImage = image;
        button.OnClick.AddListener(onClick);
        var label = Ui.Text(image.Transform, "Label", "", 40, Color.Black);
        // Keeps the text from catching pointer hits meant for the button beneath it.
        label.RaycastTarget = false;
        label.ShrinkToFit = true;
        label.EnsureRectTransform().Stretch(20, 10, 20, 10);
        var box = image.SceneObject.AddComponent<AdViewBox>();
        box._image = image;
        box._label = label;
        return box;
    }

    internal void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2 pivot, float counterClockwiseDegrees)
    {
        Rect.Place(anchor, size, position, pivot);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, counterClockwiseDegrees * Mathx.Deg2Rad);
    }

    internal void Paint(Color background, string label)
    {
        _image.Color = background;
        // Dark text on a light strip, light text on a dark one.
        float light = 0.3f * background.R + 0.59f * background.G + 0.11f * background.B;
        // Pure green weighs 0.59, above 0.55, and gets dark text; pure red weighs 0.3 and gets
        // white.
        _label.Color = light > 0.55f ? new Color(0.1f, 0.1f, 0.12f) : Color.White;
        _label.Content = label;
    }
}
