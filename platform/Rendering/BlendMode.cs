namespace Inkfolk.Platform;

/// <summary>
/// How a transparent surface is combined with what is already drawn. Alpha: src × a + dst × (1 − a).
/// Additive: src × a + dst, for glows, sparks and trails that brighten what lies behind them.
/// Opaque surfaces ignore it.
/// </summary>
public enum BlendMode
{
    Alpha = 0,
    Additive = 1,
}
