using System.Collections.Concurrent;
using Switchback.Engine;

namespace Switchback.Game.Ads;

/// <summary>
/// Hands work from other threads to the frame loop: any thread posts, the main thread drains it
/// once a frame, so ad callbacks never touch game state off the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private volatile bool _closed;

    public int Count => _queue.Count;

    /// <summary>Safe from any thread; dropped once the game has ended.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!_closed)
        {
            _queue.Enqueue(action);
        }
    }

    /// <summary>Runs what was posted before the drain began; what those post waits for the next frame.</summary>
    public void Drain()
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public void Close()
    {
        _closed = true;
        _queue.Clear();
    }
}
