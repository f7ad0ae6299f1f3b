using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Random picks and the standard searches over arrays.</summary>
public static partial class ArrayExtensions
{
    /// <summary>One element picked with the engine's global generator; an empty array is a usage error.</summary>
    public static T RandomChoose<T>(this T[] array) => array[GlobalRandom.Range(0, array.Length)];

    public static T RandomChoose<T>(this T[] array, Random rand) => array[rand.Next(array.Length)];

    public static bool Exists<T>(this T[] array, Predicate<T> match) => Array.Exists(array, match);

    public static T? Find<T>(this T[] array, Predicate<T> match) => Array.Find(array, match);

    public static T[] FindAll<T>(this T[] array, Predicate<T> match) => Array.FindAll(array, match);

    public static int FindIndex<T>(this T[] array, Predicate<T> match) => Array.FindIndex(array, match);

    public static T? FindLast<T>(this T[] array, Predicate<T> match) => Array.FindLast(array, match);

    public static int FindLastIndex<T>(this T[] array, Predicate<T> match) => Array.FindLastIndex(array, match);
}
