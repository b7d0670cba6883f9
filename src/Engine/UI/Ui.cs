
namespace Mintline.Engine;

/// <summary>Short-hands that build interface elements by code (templates are built this way).</summary>
public static class Ui
{
    /// <summary>A screen canvas laid out for 1080 x 1920.</summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        o.AddComponent<RectTransform>();
        return c;
    }

    public static SceneObject Element(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        return o;
    }

    public static Image Image(Transform parent, string name, Sprite? sprite, Color color)
    {
        var img = Element(parent, name).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    public static Text Text(Transform parent, string name, string content, float size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var t = Element(parent, name).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button: an image with the sprite, and a label filling it when <paramref name="label"/> is given.</summary>
    public static Button Button(Transform parent, string name, Sprite? sprite, string? label, float labelSize = 58f)
    {
        var img = Image(parent, name, sprite, Engine.Color.White);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetImage = img;
        if (label is not null)
        {
            var t = Text(img.Transform, "Label", label, labelSize, Engine.Color.White);
            t.Outline = 0.04f;
            t.ShrinkToFit = true;
            t.RectTransform!.Stretch(16, 12, 16, 16);
        }
        return b;
    }

    /// <summary>The element's rectangle transform, added if it has none.</summary>
    public static RectTransform EnsureRectTransform(this Component c) => c.GetComponent<RectTransform>() ?? c.SceneObject.AddComponent<RectTransform>();

}
