using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Random members of the int family (the number text members live beside them).</summary>
public static partial class IntExtensions
{
    /// <summary>-1 or 1, from the engine's global generator.</summary>
    public static int RandomPlusMinus() => GlobalRandom.Range(0, 2) * 2 - 1;

    /// <summary>An index picked with probability proportional to its int weight; -1 when no weight is positive.</summary>
    public static int RandomChooseRatio(this int[] ratioArray) => RandomChooseRatio(new Random(), ratioArray);

    public static int RandomChooseRatio(Random rand, int[] ratioArray)
    {
        int sum = 0;
        foreach (int w in ratioArray) sum += w;
        // A total below 1 leaves no value to draw ([1, sum] is empty); asking the generator would throw.
        if (sum < 1) return -1;
        int a = rand.Next(1, sum + 1);
        for (int i = 0; i < ratioArray.Length; i++)
        {
            if (ratioArray[i] >= a) return i;
            a -= ratioArray[i];
        }
        return -1;
    }
}
