/// <summary>The haptic patterns.</summary>
public enum VibrationType
{
    /// <summary>
    /// Zero, so a VibrationType field that is never assigned holds this.
    /// </summary>
    None = 0,
    Once = 1,
    OnceStrong = 2,
    OnceWeak = 3,
    DoubleStrong = 4,
    DoubleWeak = 5,
    Triple = 6,
}
