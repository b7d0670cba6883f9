/*
 * Checks the static table of game signals against the fields that declare them, and checks that
 * clearing one order leaves the other listeners in place.
 */
using Mintline.Game;
using Velmora.Core;

namespace Mintline.Tests.Game;

public class GameSignalsTests
{
    [Fact]
    public void The_table_of_all_signals_holds_every_signal_once()
    {
        // Reflection finds the public signal fields, so one that is declared but left out of the
        // table is caught.
        var declared = typeof(GameSignals).GetFields()
            .Where(f => typeof(IActionSortedClear).IsAssignableFrom(f.FieldType))
            .Select(f => f.GetValue(null)).ToList();
        // A new signal needs this count raised as well as an entry in the table.
        Assert.Equal(22, declared.Count);
        Assert.Equal(declared.Count, GameSignals.All.Distinct().Count());
        Assert.All(declared, s => Assert.Contains(s, GameSignals.All));
    }

    [Fact]
    public void Clearing_an_order_removes_only_the_listeners_of_that_order()
    {
        int probe = 0, kept = 0;
        TaskDelegate<float> probeListener = _ => { probe++; return Task.CompletedTask; };
        TaskDelegate<float> keptListener = _ => { kept++; return Task.CompletedTask; };
        GameSignals.CallGainMoney.Register(true, probeListener, "Client", 5);
        GameSignals.CallGainMoney.Register(true, keptListener, "Client", 4);
        try
        {
            GameSignals.ClearOrder(5);
            _ = GameSignals.CallGainMoney.Invoke(1f);
            Assert.Equal((0, 1), (probe, kept));
        }
        finally
        {
            // Only the order 4 listener is left to remove, as clearing order 5 has already dropped
            // the probe.
            GameSignals.CallGainMoney.Register(false, keptListener, "Client", 4);
        }
    }
}
