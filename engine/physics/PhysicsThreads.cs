using LibraryPool = Jitter2.Parallelization.ThreadPool;

namespace Isleforge.Engine;

/// <summary>
/// The physics library's worker threads, one pool for the whole process. A world steps on them only while nothing
/// else holds them (another world's step, or a change of their count); otherwise it steps on its own thread. Worlds
/// solve deterministically, so a step's result is the same either way: only its time differs. (The library keeps
/// other pools of its own per process too: worlds step one at a time.)
/// </summary>
internal static class PhysicsThreads
{
    private static readonly Lock Gate = new();
    private static int _count = 1;

    /// <summary>Takes the pool with <paramref name="count"/> threads (the caller's included) for one step, if it is free.</summary>
    public static bool TryTake(int count)
    {
        if (!Gate.TryEnter()) return false;
        if (_count != count)
        {
            // Waits for the old workers to stop: only when a world asks for another count.
            LibraryPool.Instance.ChangeThreadCount(count);
            _count = count;
        }
        return true;
    }

    public static void Release() => Gate.Exit();
}
