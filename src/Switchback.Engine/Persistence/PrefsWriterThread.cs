using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Switchback.Engine;

/// <summary>The text of one save, in a buffer that is reused from save to save.</summary>
internal sealed class SaveBuffer(int capacity)
{
    public byte[] Bytes = new byte[capacity];
    public int Length;
}

/// <summary>
/// Stores prefs on a thread of its own, so a save's fsyncs never stall the frame that asked for
/// it. The loop's thread hands over the file's text; a text not yet taken is replaced by a newer
/// one, so the newest values are the ones written and never an older text after them. What the
/// writes report (warnings, a failed save, an unexpected exception) waits for the loop's thread,
/// which logs it: the game's log is not shared between threads.
/// </summary>
internal sealed class PrefsWriterThread
{
    private readonly object _gate = new();
    private readonly Func<SaveBuffer, bool> _store;
    private readonly Thread _thread;
    private readonly ConcurrentQueue<(Action<string> Sink, string Text)> _reports = new();

    // Under _gate: the text handed over and not yet taken, and whether the writer is storing one.
    private SaveBuffer _pending;
    private bool _hasPending;
    private bool _busy;
    private bool _stopping;

    // The writer's own buffer: the text it stores, swapped with _pending when it takes one.
    private SaveBuffer _taken;

    private int _news;
    private int _failed;
    private ExceptionDispatchInfo? _crash;

    /// <param name="store">Stores one text; false when it could not (it has reported why).</param>
    /// <param name="capacity">Room of the writer's buffers, so the first saves grow no array.</param>
    public PrefsWriterThread(Func<SaveBuffer, bool> store, int capacity)
    {
        _store = store;
        _pending = new SaveBuffer(capacity);
        _taken = new SaveBuffer(capacity);
        _thread = new Thread(Run) { IsBackground = true, Name = "Prefs writer" };
        _thread.Start();
    }

    /// <summary>True when something waits for <see cref="TakeNews"/>.</summary>
    public bool HasNews => Volatile.Read(ref _news) != 0;

    /// <summary>
    /// Hands over a filled buffer to be stored and gives back one to fill next time: the text it
    /// replaced when that was never taken, or a free one. Never waits for the disk.
    /// </summary>
    public SaveBuffer Hand(SaveBuffer filled)
    {
        lock (_gate)
        {
            var free = _pending;
            _pending = filled;
            _hasPending = true;
            Monitor.PulseAll(_gate);
            return free;
        }
    }

    /// <summary>Queues a line for the loop's thread. Called on the writer thread.</summary>
    public void Post(Action<string> sink, string text)
    {
        _reports.Enqueue((sink, text));
        Volatile.Write(ref _news, 1);
    }

    /// <summary>
    /// On the loop's thread: passes on what the writes reported and says whether the last save
    /// failed, so the values must be handed over again; <paramref name="fault"/> is an unexpected
    /// exception of the writer, for the caller to rethrow.
    /// </summary>
    public bool TakeNews(out ExceptionDispatchInfo? fault)
    {
        Volatile.Write(ref _news, 0);
        while (_reports.TryDequeue(out var report))
        {
            report.Sink(report.Text);
        }

        fault = Interlocked.Exchange(ref _crash, null);
        return Interlocked.Exchange(ref _failed, 0) != 0;
    }

    /// <summary>Waits until every text handed over has been stored (or has failed).</summary>
    public void WaitUntilIdle()
    {
        lock (_gate)
        {
            while (_hasPending || _busy)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>Stores the text still pending, then ends the thread; returns when it has ended.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_hasPending && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (!_hasPending)
                {
                    return;
                }

                (_taken, _pending) = (_pending, _taken);
                _hasPending = false;
                _busy = true;
            }

            try
            {
                // Each text holds every value, so a later success makes an earlier failure moot.
                Volatile.Write(ref _failed, _store(_taken) ? 0 : 1);
            }
            catch (Exception e)
            {
                // Not a storage problem but a fault: it surfaces on the loop's thread, as a save there would.
                _crash = ExceptionDispatchInfo.Capture(e);
                Volatile.Write(ref _failed, 1);
            }

            if (Volatile.Read(ref _failed) != 0)
            {
                Volatile.Write(ref _news, 1);
            }

            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
