using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>
/// The end of the finish area, behind the last piggy bank. A run normally ends at a whole piggy bank; a press strong
/// enough to break every one would otherwise run on for ever. Reaching the line ends the run as a whole piggy bank
/// does (the player stops, the level ends), but it is no piggy bank, so the high score stays where it is.
/// </summary>
public sealed class FinishLine : Behaviour, IPlayerInteractable
{
    private bool _reached;

    public bool IsReached => _reached;

    public void PlayerInteraction(Player player)
    {
        if (_reached) return;
        _reached = true;
        player.PiggyBankInteraction();
        GameSignals.CallPiggyBankInteraction.Invoke(null).Skip();
    }
}
