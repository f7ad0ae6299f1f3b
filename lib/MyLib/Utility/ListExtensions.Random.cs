namespace MyLib.Utility;

/// <summary>Random picks and shuffles over lists. A call without a generator makes a fresh one.</summary>
public static partial class ListExtensions
{
    /// <summary>One element picked uniformly; an empty list is a usage error.</summary>
    public static T RandomChoose<T>(this List<T> list) => list.RandomChoose(new Random());

    public static T RandomChoose<T>(this List<T> list, Random rand) => list[rand.Next(list.Count)];

    /// <summary>
    /// <paramref name="count"/> distinct elements in pick order. A list with fewer elements than that is
    /// returned whole, as a copy in list order.
    /// </summary>
    public static List<T> RandomChoose<T>(this List<T> list, int count) => list.RandomChoose(count, new Random());

    public static List<T> RandomChoose<T>(this List<T> list, int count, Random rand)
    {
        if (count <= 0) return new List<T>();
        var copy = new List<T>(list);
        if (list.Count < count) return copy;
        var result = new List<T>(count);
        for (int i = 0; i < count; i++)
        {
            var pick = copy.RandomChoose(rand);
            copy.Remove(pick);
            result.Add(pick);
        }
        return result;
    }

    /// <summary>One element picked by its <see cref="ChooseData.ratio"/>; empty when no weight qualifies.</summary>
    public static T? RandomChooseRatio<T>(this List<T> list) where T : ChooseData => list.RandomChooseRatio(new Random());

    public static T? RandomChooseRatio<T>(this List<T> list, Random rand) where T : ChooseData
    {
        float total = 0;
        foreach (var e in list) total += e.ratio;
        float r = (float)rand.NextDouble();
        float target = total * r;
        float sum = 0;
        foreach (var e in list)
        {
            sum += e.ratio;
            if (target < sum) return e;
        }
        return null;
    }

    /// <summary>
    /// <paramref name="count"/> distinct elements picked by weight, in pick order. A list with fewer
    /// elements than that is returned itself (the same object). Picking stops early once only
    /// zero-weight elements remain, so the result never holds empty entries.
    /// </summary>
    public static List<T> RandomChooseRatio<T>(this List<T> list, int count) where T : ChooseData
        => list.RandomChooseRatio(count, new Random());

    public static List<T> RandomChooseRatio<T>(this List<T> list, int count, Random rand) where T : ChooseData
    {
        if (list.Count < count) return list;
        var copy = new List<T>(list);
        var result = new List<T>(Math.Max(count, 0));
        for (int i = 0; i < count; i++)
        {
            var pick = copy.RandomChooseRatio(rand);
            if (pick is null) break;
            copy.Remove(pick);
            result.Add(pick);
        }
        return result;
    }

    /// <summary>Shuffles the list in place (Fisher-Yates) and returns it.</summary>
    public static List<T> Shuffle<T>(this List<T> list) => list.Shuffle(new Random());

    public static List<T> Shuffle<T>(this List<T> list, Random rand)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rand.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
        return list;
    }
}
