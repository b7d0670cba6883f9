namespace Mintline.Engine;

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    Collide,
    Ignore,
}
