using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Keeps an ad object's loads from piling up: one wait at a time (a load asked for while another waits keeps
/// the sooner of the two) and no request while one is unanswered, so a unit that fails for ever retries on
/// one timer with one request in flight.
/// </summary>
internal sealed class LoadGate
{
    private bool _waiting;
    private float _due;
    private int _ticket;

    /// <summary>A request was sent and has had neither a fill nor a failure yet.</summary>
    public bool RequestInFlight { get; set; }

    /// <summary>Waits <paramref name="seconds"/> of unscaled time; true when the caller should now send its request.</summary>
    public async Task<bool> Wait(float seconds)
    {
        float due = Time.RealtimeSinceStartup + MathF.Max(seconds, 0f);
        if (_waiting && _due <= due) return false;
        _waiting = true;
        _due = due;
        int ticket = ++_ticket;
        try
        {
            await AdReports.Delay(seconds);
        }
        finally
        {
            if (ticket == _ticket) _waiting = false;
        }
        return ticket == _ticket && !RequestInFlight;
    }
}
