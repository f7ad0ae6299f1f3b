/*
 * Reads and edits the ends of a List on the caller's own object: AddHead, RemoveHead and
 * RemoveLast return that same list so calls can be chained, while the Pop methods return the
 * removed element.
 */
namespace MyLib.Utility;

/// <summary>The ends of a list.</summary>
public static partial class ListExtensions
{
    /// <summary>
    /// An empty list throws ArgumentOutOfRangeException, since index 0 does not exist.
    /// </summary>
    public static T Head<T>(this List<T> list) => list[0];
    public static T Front<T>(this List<T> list) => list[0];
    public static T Back<T>(this List<T> list) => list[^1];
    public static T Last<T>(this List<T> list) => list[^1];

    /// <summary>A new list without the first element.</summary>
    public static List<T> Tail<T>(this List<T> list) => list.Count == 0 ? new List<T>() : list.GetRange(1, list.Count - 1);

    public static bool Empty<T>(this List<T> list) => list.Count == 0;

    public static List<T> AddHead<T>(this List<T> list, T item)
    {
        list.Insert(0, item);
        return list;
    }

    public static List<T> RemoveHead<T>(this List<T> list)
    {
        list.RemoveAt(0);
        return list;
    }

    public static List<T> RemoveLast<T>(this List<T> list)
    {
        list.RemoveAt(list.Count - 1);
        return list;
    }

    public static T PopHead<T>(this List<T> list) => list.PopAt(0);

    public static T PopLast<T>(this List<T> list) => list.PopAt(list.Count - 1);

    public static T PopAt<T>(this List<T> list, int index)
    {
        // Read before RemoveAt closes the gap: popping index 1 of [a, b, c] returns b and leaves
        // [a, c].
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }
}
