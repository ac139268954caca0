namespace Loopdrive.Engine;

/// <summary>
/// The writes of one group (a purchase, the end of a race) reach the disk together: a flush asked
/// for inside a group is made once, when the outermost group ends.
/// </summary>
sealed class FlushGroups
{
    int depth;
    bool pending;

    public bool Open => depth > 0;

    /// <summary>True when a group is open: the flush waits for its end.</summary>
    public bool Defer()
    {
        if (depth == 0) return false;
        pending = true;
        return true;
    }

    public IDisposable Begin(Action flush)
    {
        depth++;
        return new End(this, flush);
    }

    sealed class End(FlushGroups groups, Action flush) : IDisposable
    {
        bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            if (--groups.depth > 0 || !groups.pending) return;
            groups.pending = false;
            flush();
        }
    }
}
