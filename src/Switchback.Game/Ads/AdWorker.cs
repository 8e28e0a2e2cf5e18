namespace Switchback.Game.Ads;

/// <summary>Where the ad service waits out its latency: off the main thread. Tests run the work themselves.</summary>
public interface IAdWorker
{
    void Run(TimeSpan delay, Action work);
}

/// <summary>
/// The thread pool, after the delay. Its waits are timers it keeps and sets again, so a wait
/// started on the main thread in play (a load once initialisation is done) makes no garbage there.
/// </summary>
public sealed class ThreadPoolAdWorker : IAdWorker, IDisposable
{
    // An initialisation and a load or two wait at once at most; more are made when needed.
    private const int KeptWaits = 4;

    private readonly Lock _gate = new();
    private readonly Stack<Wait> _idle = new(KeptWaits);
    private bool _disposed;

    public ThreadPoolAdWorker()
    {
        for (var i = 0; i < KeptWaits; i++)
        {
            _idle.Push(new Wait(this));
        }
    }

    public void Run(TimeSpan delay, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Wait? wait;
        lock (_gate)
        {
            _idle.TryPop(out wait);
        }

        (wait ?? new Wait(this)).Start(delay, work);
    }

    /// <summary>Frees the kept timers; a wait still running fires and then frees its own.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            while (_idle.TryPop(out var wait))
            {
                wait.Dispose();
            }
        }
    }

    private void Return(Wait wait)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                wait.Dispose();
                return;
            }

            _idle.Push(wait);
        }
    }

    private sealed class Wait : IDisposable
    {
        private readonly ThreadPoolAdWorker _owner;
        private readonly Timer _timer;
        private Action? _work;

        public Wait(ThreadPoolAdWorker owner)
        {
            _owner = owner;
            _timer = new Timer(static state => ((Wait)state!).Fire(), this, Timeout.Infinite, Timeout.Infinite);
        }

        public void Start(TimeSpan delay, Action work)
        {
            _work = work;
            _timer.Change(delay, Timeout.InfiniteTimeSpan);
        }

        public void Dispose() => _timer.Dispose();

        private void Fire()
        {
            var work = _work;
            _work = null;
            _owner.Return(this);
            try
            {
                work?.Invoke();
            }
            catch (Exception)
            {
                // As a failed task's: nobody waits on a wait, so its failure goes nowhere.
            }
        }
    }
}
