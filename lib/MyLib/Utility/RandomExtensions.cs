/*
 * Turns draws from the caller's Random into floats and ranged values.
 */
namespace MyLib.Utility;

public static class RandomExtensions
{
    public static float NextFloat(this Random random) => (float)random.NextDouble();
    public static float Range(this Random random, float min, float max) => min + (max - min) * (float)random.NextDouble();
    /// <summary>
    /// Excludes max: Range(0, 3) gives 0, 1 or 2.
    /// </summary>
    public static int Range(this Random random, int min, int max) => random.Next(min, max);
}
