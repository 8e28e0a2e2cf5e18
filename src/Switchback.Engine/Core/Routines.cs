using System.Collections;

namespace Switchback.Engine;

/// <summary>Yield from a routine to resume after this many seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume right after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();

    private WaitForFixedStep()
    {
    }
}

/// <summary>Yield to resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A started routine. Records are reused once their routine ends, so the handle keeps the run it
/// was made for: a stale handle reads finished and cannot stop a later run.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineRecord? _record;
    private readonly int _run;

    internal Routine(RoutineRecord record)
    {
        _record = record;
        _run = record.Run;
        Owner = record.Owner;
        Name = record.Name;
    }

    public Component Owner { get; }

    public string? Name { get; }

    public bool IsFinished => _record is null || _record.Run != _run || _record.IsFinished;

    public void Stop()
    {
        if (!IsFinished)
        {
            _record!.Stop();
        }
    }
}

/// <summary>The state of one run: a stack of enumerators (nested routines) and what it waits for.</summary>
internal sealed class RoutineRecord
{
    // Room for nested routines from the start, so a record's first run makes no array.
    private readonly Stack<IEnumerator> _stack = new(4);

    public Component Owner { get; private set; } = null!;

    public string? Name { get; private set; }

    public bool IsFinished { get; private set; }

    /// <summary>Counts the runs of this record; a handle of an earlier run no longer matches.</summary>
    public int Run { get; private set; }

    internal void Begin(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        IsFinished = false;
        _stack.Push(body);
    }

    /// <summary>Ends this run for good and lets go of what it held, ready for the next.</summary>
    internal void Release()
    {
        IsFinished = true;
        Run++;
        _stack.Clear();
        Owner = null!;
        Name = null;
        Condition = null;
        Awaited = default;
        Load = null;
    }

    internal enum WaitKind
    {
        Frame,
        GameTime,
        RealTime,
        FixedStep,
        Condition,
        Routine,
        Load,
    }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    internal Func<bool>? Condition;
    internal Routine Awaited;
    internal AsyncLoad? Load;

    public void Stop() => IsFinished = true;

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Advance(EngineContext ctx)
    {
        while (!IsFinished)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                ctx.Log.Exception(e);
                IsFinished = true;
                return;
            }

            if (IsFinished)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsFinished = true;
                    return;
                }

                continue;
            }

            var time = ctx.Time;
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.Frame;
                    ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitSeconds w:
                    Kind = WaitKind.GameTime;
                    ResumeAt = time.Elapsed + w.Seconds;
                    ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitRealSeconds w:
                    Kind = WaitKind.RealTime;
                    ResumeAt = time.RealTime + w.Seconds;
                    ResumeFrame = time.FrameCount + 1;
                    return;
                case WaitForFixedStep:
                    Kind = WaitKind.FixedStep;
                    ResumeFrame = time.FixedStepCount + 1;
                    return;
                case WaitUntil w:
                    Kind = WaitKind.Condition;
                    Condition = w.Condition;
                    ResumeFrame = time.FrameCount + 1;
                    return;
                case Routine r:
                    Kind = WaitKind.Routine;
                    Awaited = r;
                    ResumeFrame = time.FrameCount + 1;
                    return;
                case AsyncLoad load:
                    Kind = WaitKind.Load;
                    Load = load;
                    ResumeFrame = time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.Frame;
                    ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }

    internal bool ReadyAfterFrame(TimeState time) => Kind switch
    {
        WaitKind.Frame => time.FrameCount >= ResumeFrame,
        WaitKind.GameTime => time.FrameCount >= ResumeFrame && time.Elapsed >= ResumeAt - 1e-9,
        WaitKind.RealTime => time.FrameCount >= ResumeFrame && time.RealTime >= ResumeAt - 1e-9,
        WaitKind.Condition => time.FrameCount >= ResumeFrame && SafeCondition(),
        WaitKind.Routine => time.FrameCount >= ResumeFrame && Awaited.IsFinished,
        WaitKind.Load => time.FrameCount >= ResumeFrame && Load!.IsDone,
        _ => false,
    };

    internal bool ReadyAfterFixedStep(TimeState time) => Kind == WaitKind.FixedStep && time.FixedStepCount >= ResumeFrame;

    private bool SafeCondition()
    {
        try
        {
            return Condition!();
        }
        catch (Exception)
        {
            IsFinished = true;
            throw;
        }
    }
}

/// <summary>All routines of one game.</summary>
internal sealed class RoutineScheduler(EngineContext context)
{
    private readonly List<RoutineRecord> _routines = [];

    // Records of ended runs, reused so that starting a routine makes no garbage.
    private readonly Stack<RoutineRecord> _free = new();
    private int _records;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var record = _free.Count > 0 ? _free.Pop() : NewRecord();
        record.Begin(owner, body, name);
        var routine = new Routine(record);
        if (!owner.SceneObject.ActiveInHierarchy || owner.Destroyed)
        {
            context.Log.Warning($"Routine {name ?? "(anonymous)"} on {owner} was not started: its object is inactive.");
            Recycle(record);
            return routine;
        }

        // Like any call, a routine runs at once up to its first wait.
        record.Advance(context);
        if (record.IsFinished)
        {
            Recycle(record);
        }
        else
        {
            _routines.Add(record);
        }

        return routine;
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner && r.Name == name)
            {
                r.Stop();
            }
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    public void ResumeAfterFrame() => Resume(fixedStep: false);

    public void ResumeAfterFixedStep() => Resume(fixedStep: true);

    private void Resume(bool fixedStep)
    {
        var time = context.Time;
        // Routines started while resuming wait for the next pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished)
            {
                continue;
            }

            bool ready;
            try
            {
                ready = fixedStep ? r.ReadyAfterFixedStep(time) : r.ReadyAfterFrame(time);
            }
            catch (Exception e)
            {
                context.Log.Exception(e);
                continue;
            }

            if (ready)
            {
                r.Advance(context);
            }
        }

        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished)
            {
                Recycle(r);
            }
            else
            {
                _routines[kept++] = r;
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>Makes records until <paramref name="count"/> routines can start without a new one.</summary>
    public void Reserve(int count)
    {
        while (_free.Count < count)
        {
            _free.Push(NewRecord());
        }
    }

    // Both lists can hold every record there is, so they grow only when a new record is made.
    private RoutineRecord NewRecord()
    {
        _records++;
        _free.EnsureCapacity(_records);
        _routines.EnsureCapacity(_records);
        return new RoutineRecord();
    }

    private void Recycle(RoutineRecord record)
    {
        record.Release();
        _free.Push(record);
    }
}
