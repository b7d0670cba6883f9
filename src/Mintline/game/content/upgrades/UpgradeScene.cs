/*
 * Assembles in code the upgrade components and the two canvases whose panels sell them. Build puts
 * the components on one holder, then makes a screen with a row for each canvas and fills both rows
 * with panels tied to the same components and tables, so a level bought on one screen is the level
 * the other reads. The three root objects stay inactive while their fields are filled and are
 * switched on at the end, the upgrades first. The finished components and canvases go back to the
 * caller in a Built record.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Builds the four upgrade components and the start and end upgrade screens with one panel per upgrade.
/// The scene calls it once; everything lives outside the level templates.
/// </summary>
public static class UpgradeScene
{
    /// <summary>
    /// Panels are left out: IUpgradePanel.RefreshAll finds them among a screen's children.
    /// </summary>
    public sealed record Built(
        PressPowerUpgrade PressPower, PressRateUpgrade PressRate, PlinkoUpgrade Plinko, FinishUpgrade Finish,
        StartUpgradeCanvas StartCanvas, EndUpgradeCanvas EndCanvas);

    /// <summary>Captions of the panels, in the order they stand on screen.</summary>
    public static readonly string[] Captions = { "Power", "Rate", "Plinko", "Cash" };

    /// <summary>
    /// With a null parent the three root objects are created without one; the steps are otherwise
    /// the same.
    /// </summary>
    public static Built Build(Transform? parent, ContentLibrary lib)
    {
        var upgrades = parent is null ? new SceneObject("Upgrades") : new SceneObject("Upgrades", parent);
        // Stays inactive until the table and save key are assigned, because the upgrades load
        // their levels when the holder is switched on.
        upgrades.SetActive(false);
        var pressPower = Upgrade<PressPowerUpgrade, PressPowerData>(upgrades, lib.PressPower, Key(lib, "pressPower"));
        var pressRate = Upgrade<PressRateUpgrade, float>(upgrades, lib.PressRate, Key(lib, "pressRate"));
        var plinko = Upgrade<PlinkoUpgrade, PlinkoUpgradeData>(upgrades, lib.PlinkoUpgrade, Key(lib, "plinko"));
        var finish = Upgrade<FinishUpgrade, float>(upgrades, lib.FinishUpgrade, Key(lib, "finish"));

        // The start row sits at the foot of the screen under the swipe hint; the end row above the continue button
        // (which stands at the foot, up to 285).
        var startObject = Screen("StartUpgradeCanvas", parent, 20, 140f, out var startCanvas, out var startRow);
        var start = startObject.AddComponent<StartUpgradeCanvas>();
        start.canvas = startCanvas;
        var endObject = Screen("EndUpgradeCanvas", parent, 30, 330f, out var endCanvas, out var endRow);
        var end = endObject.AddComponent<EndUpgradeCanvas>();
        end.canvas = endCanvas;
        // Both rows get the same four upgrades. The index passed here must match the order of
        // Captions, as it picks the caption and the column.
        foreach (var row in new[] { startRow, endRow })
        {
            Panel<PressPowerUpgradePanel, PressPowerData>(row, 0, pressPower, lib.PressPower);
            Panel<PressRateUpgradePanel, float>(row, 1, pressRate, lib.PressRate);
            Panel<PlinkoUpgradePanel, PlinkoUpgradeData>(row, 2, plinko, lib.PlinkoUpgrade);
            Panel<FinishUpgradePanel, float>(row, 3, finish, lib.FinishUpgrade);
        }
        // The upgrades register (and load their levels) before the screens draw from them.
        upgrades.SetActive(true);
        startObject.SetActive(true);
        endObject.SetActive(true);
        return new Built(pressPower, pressRate, plinko, finish, start, end);
    }

    /// <summary>
    /// Without a key in the content the fallback is built from the name, such as "Upgrade.plinko".
    /// A changed key makes the upgrade look for its saved level under another name.
    /// </summary>
    private static string Key(ContentLibrary lib, string name) => lib.SaveKeys.TryGetValue(name, out var k) ? k : "Upgrade." + name;

    private static TUpgrade Upgrade<TUpgrade, T>(SceneObject holder, UpgradeSO<T> so, string key) where TUpgrade : BaseUpgrade<T>, new()
    {
        var u = holder.AddComponent<TUpgrade>();
        u.upgradeSO = so;
        u.levelSaveLoadKey = key;
        return u;
    }

    /// <summary>
    /// Returns the screen still inactive, so that Build can add its canvas component and panels
    /// first. rowY is the height at which the row of panels stands.
    /// </summary>
    private static SceneObject Screen(string name, Transform? parent, int order, float rowY, out Canvas canvas, out Transform row)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var rowObject = new SceneObject("Panels", o.Transform);
        rowObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(1040f, 330f), new Vector2(0f, rowY), new Vector2(0.5f, 0f));
        row = rowObject.Transform;
        return o;
    }

    /// <summary>
    /// The index sets the column: panels 245 wide at a step of 258 start at 10, 268, 526 and 784,
    /// so the last ends at 1029, inside the row's 1040.
    /// </summary>
    private static TPanel Panel<TPanel, T>(Transform row, int index, BaseUpgrade<T> upgrade, UpgradeSO<T> so) where TPanel : BaseUpgradePanel<T>, new()
    {
        var o = new SceneObject("Panel" + Captions[index], row);
        o.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), new Vector2(245f, 330f), new Vector2(10f + index * 258f, 0f), new Vector2(0f, 0f));
        var bg = o.AddComponent<Image>();
        bg.Color = new Color(0.1f, 0.12f, 0.2f, 0.8f);
        bg.RaycastTarget = false;
        var caption = Label(o.Transform, "Caption", new Vector2(0f, -14f), 46f, Captions[index]);
        caption.Color = new Color(1f, 0.9f, 0.5f);
        var level = Label(o.Transform, "Level", new Vector2(0f, -68f), 36f, "");
        level.Color = new Color(1f, 1f, 1f, 0.75f);
        // What buying does, between the level and the price.
        var effect = Label(o.Transform, "Effect", new Vector2(0f, -120f), 40f, "");
        effect.ShrinkToFit = true;

        var buttonObject = new SceneObject("Button", o.Transform);
        buttonObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(215f, 120f), new Vector2(0f, 20f), new Vector2(0.5f, 0f));
        var image = buttonObject.AddComponent<Image>();
        var button = buttonObject.AddComponent<Button>();
        button.TargetImage = image;
        var priceObject = new SceneObject("Price", buttonObject.Transform);
        priceObject.AddComponent<RectTransform>().Stretch(6, 6, 6, 6);
        var price = priceObject.AddComponent<Text>();
        price.FontSize = 44f;
        price.RaycastTarget = false;
        price.Wrap = false;
        // Prices get longer as levels rise; with wrapping off, the text shrinks to stay inside the
        // button.
        price.ShrinkToFit = true;
        var burst = new SceneObject("Burst", o.Transform);
        burst.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(10f, 10f), Vector2.Zero);
        var sparks = burst.AddComponent<UiBurst>();
        sparks.Sprite = Sprites.Get(GameSprites.Money);
        sparks.Color = new Color(1f, 1f, 1f, 0.95f);
        sparks.Distance = 220f;
        sparks.Size = 60f;

        // Added while the screen is inactive, so the references below are in place before Start
        // draws the panel.
        var panel = o.AddComponent<TPanel>();
        panel.upgrade = upgrade;
        panel.upgradeSO = so;
        panel.levelText = level;
        panel.priceText = price;
        panel.effectText = effect;
        panel.button = button;
        panel.buttonActiveSprite = Sprites.Get(GameSprites.ButtonActive);
        panel.buttonDeactiveSprite = Sprites.Get(GameSprites.ButtonInactive);
        panel.particle = burst;
        // The handler is bound by its name; nameof keeps that in step when ButtonPressed is
        // renamed.
        button.OnClick.Bind(panel, nameof(BaseUpgradePanel<T>.ButtonPressed));
        return panel;
    }

    /// <summary>
    /// Hangs a one-line text from the top centre of its parent, so a more negative y stands lower.
    /// It takes no raycasts, which leaves the button as the panel's target.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 position, float size, string content)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(235f, 60f), position, new Vector2(0.5f, 1f));
        var t = o.AddComponent<Text>();
        t.FontSize = size;
        t.Content = content;
        t.RaycastTarget = false;
        t.Wrap = false;
        return t;
    }
}
