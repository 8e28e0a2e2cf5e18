namespace Switchback.Game.Ads;

/// <summary>Where the ad service waits out its latency: off the main thread. Tests run the work themselves.</summary>
public interface IAdWorker
{
    void Run(TimeSpan delay, Action work);
}

/// <summary>The thread pool, after the delay.</summary>
public sealed class ThreadPoolAdWorker : IAdWorker
{
    public void Run(TimeSpan delay, Action work) =>
        _ = Task.Delay(delay).ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
}
