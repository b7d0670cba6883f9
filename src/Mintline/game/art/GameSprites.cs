using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The game's icons by name: money, coins in several metals, haptics on and off, buttons active and
/// inactive, the tutorial hand and the shine. <see cref="Register"/> hands them to the engine's
/// <see cref="Sprites"/> at start-up; each is drawn on the first look-up of its name, so <c>Sprites.Get("Money")</c>
/// and <c>&lt;sprite name="Money"&gt;</c> find them.
/// </summary>
public static class GameSprites
{
    public const string Money = "Money";
    public const string Coin = "Coin";
    public const string HapticOn = "HapticOn";
    public const string HapticOff = "HapticOff";
    public const string ButtonActive = "ButtonActive";
    public const string ButtonInactive = "ButtonInactive";
    public const string Hand = "Hand";
    public const string Shine = "Shine";

    private static bool _registered;

    /// <summary>Adds the icons to the engine's sprites. Once per process is enough: engine resets keep the sprites.</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        Sprites.AddDefaults(All());
        Sprites.AddDefaults(FeelIcons.All());
    }

    /// <summary>Each icon's name and its painter.</summary>
    public static IEnumerable<(string name, Func<Sprite> paint)> All()
    {
        yield return (Money, static () => MoneyIcon.Draw(Money));
        yield return (Coin, static () => CoinIcons.Draw(Coin, CoinIcons.Plain));
        foreach (var (metal, color) in CoinIcons.Metals) yield return (Coin + metal, () => CoinIcons.Draw(Coin + metal, color));
        yield return (HapticOn, static () => HapticIcons.Draw(HapticOn, on: true));
        yield return (HapticOff, static () => HapticIcons.Draw(HapticOff, on: false));
        yield return (ButtonActive, static () => ButtonSprites.Draw(ButtonActive, ButtonSprites.ActiveFace));
        yield return (ButtonInactive, static () => ButtonSprites.Draw(ButtonInactive, ButtonSprites.InactiveFace));
        yield return (Hand, static () => HandIcon.Draw(Hand));
        yield return (Shine, static () => ShineSprite.Draw(Shine));
    }
}
