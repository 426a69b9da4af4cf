using System.Collections.Concurrent;

namespace Kestryn.Platform.Services;

/// <summary>
/// Runs long work (the computer's search) off the frame thread and hands the result back on the frame
/// thread at the start of a later frame. Which answers are still wanted (a generation number) is the
/// caller's business.
/// </summary>
public interface IBackgroundWork
{
    /// <summary>Runs work on a worker; done (or failed) is then called on the frame thread in a later frame.</summary>
    void Run<T>(Func<T> work, Action<T> done, Action<Exception>? failed = null);

    /// <summary>Jobs submitted whose callback has not run yet.</summary>
    int Pending { get; }

    /// <summary>Blocks until every submitted job has finished working (headless runs call this before each frame).</summary>
    bool WaitForWorkers(TimeSpan timeout);

    void PollFrame(ILog log);
}

/// <summary>Background work on dedicated worker threads (a search can take seconds; it must not starve the thread pool).</summary>
public sealed class BackgroundWork : IBackgroundWork
{
    readonly ConcurrentQueue<Action> completions = new();
    readonly object gate = new();
    int working, pending;

    public int Pending => Volatile.Read(ref pending);

    public void Run<T>(Func<T> work, Action<T> done, Action<Exception>? failed = null)
    {
        Interlocked.Increment(ref pending);
        lock (gate) working++;
        var thread = new Thread(() =>
        {
            Action completion;
            try
            {
                var result = work();
                completion = () => done(result);
            }
            catch (Exception ex)
            {
                completion = failed != null ? () => failed(ex) : () => throw new AggregateException("background work failed", ex);
            }
            completions.Enqueue(completion);
            lock (gate) { working--; Monitor.PulseAll(gate); }
        })
        { IsBackground = true, Name = "kestryn-worker" };
        thread.Start();
    }

    public bool WaitForWorkers(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (working > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
        return true;
    }

    public void PollFrame(ILog log)
    {
        while (completions.TryDequeue(out var c))
        {
            Interlocked.Decrement(ref pending);
            try { c(); }
            catch (Exception ex) { log.Error($"background work: {ex}"); }
        }
    }
}
