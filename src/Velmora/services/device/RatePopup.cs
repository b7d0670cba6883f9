using Mintline.Engine;

namespace Velmora.Utilities;

/// <summary>
/// The rating popup: five stars and a no-thanks button. Four or five stars open the game's store page;
/// any answer closes it. At most one is open.
/// </summary>
public sealed class RatePopup : Behaviour
{
    public const string TemplatePath = "Velmora/RateCanvas";
    public const string StorePagePrefix = "market://details?id=";

    public static RatePopup? instance;

    /// <summary>The stars, one to five in order.</summary>
    [Authored] public Button[] starButtons = Array.Empty<Button>();

    [EngineReset]
    private static void ResetStatics() => instance = null;

    public static void Show()
    {
        if (instance != null) return;
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error("RatePopup:no interface resource " + TemplatePath);
            return;
        }
        var popup = Instantiate(template);
        instance = popup.GetComponent<RatePopup>();
        popup.SetActive(true);
    }

    protected override void Awake()
    {
        instance = this;
        // A star's button knows no number of its own: its place in the row is its rating.
        for (int i = 0; i < starButtons.Length; i++)
        {
            int stars = i + 1;
            starButtons[i].OnClick.AddListener(() => StarClicked(stars));
        }
    }

    public void StarClicked(int stars)
    {
        if (stars >= 4) Application.OpenUrl(StorePagePrefix + Application.Identifier);
        Destroy(SceneObject);
    }

    public void NoThanksClicked() => Destroy(SceneObject);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
