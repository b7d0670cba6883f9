namespace Mintline.Game;

/// <summary>Called by a coin when it enters a trigger volume whose object carries it.</summary>
public interface ICoinInteractable
{
    void CoinInteraction(Coin coin);
}
