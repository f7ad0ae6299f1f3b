namespace Inkfolk.Platform;

/// <summary>
/// The whole state of a <see cref="RandomGenerator"/>: four 32-bit words. Saving it and setting it back
/// later continues the same sequence from that point.
/// </summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3)
{
    /// <summary>True for the all-zero state, the one state the generator cannot leave.</summary>
    public bool IsZero => (S0 | S1 | S2 | S3) == 0;

    public override string ToString() => $"{S0:x8}-{S1:x8}-{S2:x8}-{S3:x8}";
}
