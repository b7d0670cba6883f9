using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The cash template, which outlives the scene.</summary>
public static class CashTemplate
{
    /// <summary>The cash a broken piggy bank leaves: a bundle of notes with a trigger and a burst.</summary>
    public static Cash Build(FinishSection look)
    {
        var root = TemplateKit.LastingTemplate("Cash");
        var cash = root.AddComponent<Cash>();
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.2f, 1.5f, 1.2f);
        trigger.Center = new Vector3(0f, 0.75f, 0f);
        var model = new SceneObject("Model", root.Transform);
        for (int i = 0; i < 3; i++)
            TemplateKit.Shape(model.Transform, "Note" + i, TemplateKit.Box(new Vector3(0.8f, 0.08f, 0.45f)), TemplateKit.Shade(look.CashColour, 1f - 0.1f * i), new Vector3(0f, 0.1f + 0.09f * i, 0f), 0.1f);
        model.SetActive(false);
        var burst = TemplateKit.Burst(root.Transform, "Burst", new Vector3(0f, 0.5f, 0f), look.CashColour, 24);
        cash.modelParent = model.Transform;
        cash.particleSystem = burst;
        cash.cashCollider = trigger;
        return cash;
    }
}
