namespace Platform;

/// <summary>
/// The range a level-data number (or each component of a vector) must lie in; the loader refuses a value
/// outside it with a message naming the field. Physics values carry one so the simulation is never
/// handed a size, mass or axis it cannot take.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;

    /// <summary>A vector that must not be zero (a direction or an axis).</summary>
    public bool NonZero { get; init; }
}
