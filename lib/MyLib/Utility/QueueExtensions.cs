namespace MyLib.Utility;

public static class QueueExtensions
{
    /// <summary>Puts obj first in line, the others behind it in their order (a, b with x gives x, a, b).</summary>
    public static void EnqueueEnd<T>(this Queue<T> queue, T obj)
    {
        int before = queue.Count;
        queue.Enqueue(obj);
        for (int i = 0; i < before; i++) queue.Enqueue(queue.Dequeue());
    }
}
