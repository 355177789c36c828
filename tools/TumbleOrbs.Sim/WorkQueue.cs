namespace TumbleOrbs.Sim;

/// <summary>
/// Items done by a fixed number of workers from one queue: a worker that finishes takes the next item in order, so
/// nothing waits behind a slow item while a worker is free (a split made up front leaves the slow item's share
/// queued behind it).
/// </summary>
internal static class WorkQueue
{
    /// <summary>
    /// Calls <paramref name="work"/> for 0 … count−1 on at most <paramref name="workers"/> threads; returns when all
    /// are done. An item that throws stops its worker; the first such exception is thrown once the others finish.
    /// </summary>
    public static void Run(int count, int workers, Action<int> work)
    {
        var next = -1;
        Exception? first = null;
        var threads = Enumerable.Range(0, Math.Clamp(workers, 1, Math.Max(1, count))).Select(_ => new Thread(() =>
        {
            try
            {
                for (var i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                {
                    work(i);
                }
            }
            catch (Exception ex)
            {
                Interlocked.CompareExchange(ref first, ex, null);
            }
        }) { IsBackground = true }).ToList();
        foreach (var t in threads)
        {
            t.Start();
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        if (first != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
    }
}
