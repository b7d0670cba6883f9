using Velmora.Advert;

namespace Velmora;

/// <summary>Steps the networks' ad objects share.</summary>
internal static class AdReports
{
    /// <summary>Stores a newly computed availability; a change (and only a change) is raised.</summary>
    public static bool Availability(Ad_Base ad, bool available, Action<bool> raise)
    {
        if (available == ad.isAvaible) return available;
        ad.isAvaible = available;
        raise(available);
        return available;
    }

    /// <summary>Waits unscaled seconds; none at all for 0, so an answer of 0 comes before the caller goes on.</summary>
    public static Task Delay(float seconds) => seconds > 0f ? ExtTask.WaitSeconds(seconds, unscaled: true) : Task.CompletedTask;
}
