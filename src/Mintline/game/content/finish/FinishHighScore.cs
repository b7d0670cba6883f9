/*
 * Keeps the best stopping distance in SaveStore and shows it as a mark on the road. Start places
 * the mark from the saved value, and the piggy bank signal moves and saves it when a run gets
 * farther.
 */
using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>Marks the farthest piggy bank the player has ever stopped at; the mark only moves forward.</summary>
public sealed class FinishHighScore : BaseM
{
    public const string SaveKey = "FinishHighScore";

    [Authored] public Transform? modelParent;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPiggyBankInteraction.Register(register, ListenPiggyBankInteraction, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start()
    {
        if (modelParent == null) return;
        // The fallback -1 means nothing is saved yet, and the check for h above 0 then hides the
        // mark.
        float h = SaveStore.GetFloat(SaveKey, -1f);
        modelParent.SceneObject.SetActive(h > 0f);
        modelParent.LocalPosition = new Vector3(0f, 0f, h);
    }

    public Task ListenPiggyBankInteraction(PiggyBank? piggyBank)
    {
        // FinishLine raises this signal with null, which must leave the score alone.
        if (piggyBank == null) return Task.CompletedTask;
        float h = SaveStore.GetFloat(SaveKey, -1f);
        float z = piggyBank.Transform.LocalPosition.Z;
        // With 40 saved, a bank at 55 moves the mark and one at 40 does nothing.
        if (h < z)
        {
            if (modelParent != null)
            {
                modelParent.SceneObject.SetActive(true);
                modelParent.LocalPosition = new Vector3(0f, 5f, z);
                modelParent.TweenLocalMoveY(0f, 0.5f);
            }
            SaveStore.Set(SaveKey, z);
        }
        return Task.CompletedTask;
    }
}
