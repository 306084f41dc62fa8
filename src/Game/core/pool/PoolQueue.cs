internal static class PoolQueue
{
    /// <summary>Keeps the most recently returned half (rounded down) of the idle objects.</summary>
    public static void DropOldestHalf<T>(Queue<T> queue)
    {
        var keep = queue.Count / 2;
        while (queue.Count > keep)
        {
            queue.Dequeue();
        }
    }
}
