using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Finds what a coin flies to: a ray along world forward, every layer but ignore-raycast, triggers included,
/// into a fresh buffer of 25 hits; the nearest hit whose object carries an <see cref="ICoinRaycastTarget"/> wins.
/// </summary>
public static class CoinTargetSearch
{
    public const int BufferSize = 25;

    public static ICoinRaycastTarget? Find(Vector3 origin, float distance)
    {
        var buffer = new RaycastHit[BufferSize];
        int count = Physics.RaycastNonAlloc(origin, Vector3.UnitZ, buffer, distance);
        return Pick(buffer, count);
    }

    /// <summary>The nearest hit (ties keep the buffer's order) that carries the contract, among the first <paramref name="count"/>.</summary>
    public static ICoinRaycastTarget? Pick(RaycastHit[] hits, int count)
    {
        count = Math.Clamp(count, 0, hits.Length);
        var sorted = hits.Take(count)
            .Where(h => h.Collider != null)
            .OrderBy(h => h.Distance); // a stable sort: ties keep the buffer's order
        foreach (var h in sorted)
        {
            var target = h.Collider.GetComponent<ICoinRaycastTarget>();
            if (target is not null) return target;
        }
        return null;
    }
}
