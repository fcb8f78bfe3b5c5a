namespace Isleforge.Framework;

/// <summary>
/// Counts outstanding asynchronous tasks: the begin callback runs when the first one begins, the end callbacks
/// when the last one ends. The usual pattern: one <see cref="BeginJob"/> as a guard, one per back-end (handing it
/// <see cref="EndJob"/> as its completion), then <see cref="EndJob"/> for the guard; the completion then runs
/// exactly once, also when every back-end ends at once.
/// </summary>
public sealed class JobCounter
{
    private int _count;
    private readonly Action? _onBegin;
    private readonly Action? _onEnd;
    private Action? _onNextEnd;

    public JobCounter(Action? onEnd) => _onEnd = onEnd;

    public JobCounter(Action? onBegin, Action? onEnd)
    {
        _onBegin = onBegin;
        _onEnd = onEnd;
    }

    public bool _pHasJobs => _count > 0;

    public int _pCount => _count;

    /// <summary>One more task; <paramref name="onEnd"/> runs when the count next drops to 0.</summary>
    public void BeginJob(Action? onEnd = null)
    {
        if (_count == 0)
        {
            _onNextEnd = null;
            _onBegin?.Invoke();
        }
        if (onEnd != null) _onNextEnd += onEnd;
        _count++;
    }

    public void EndJob()
    {
        if (_count <= 0) return;
        _count--;
        if (_count != 0) return;
        var next = _onNextEnd;
        _onNextEnd = null;
        next?.Invoke();
        _onEnd?.Invoke();
    }
}
