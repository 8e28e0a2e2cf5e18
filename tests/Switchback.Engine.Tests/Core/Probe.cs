/*
 * Turns lifecycle callbacks and routine steps into text entries such as "p.create", so that a test
 * can assert what ran and in which order. Every entry passes through Note, and a routine adds its
 * entries only as it is advanced, not when it is called.
 */
using System.Collections;

namespace Switchback.Engine.Tests.Core;

/// <summary>Records every callback it gets, prefixed with its name, into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Giving one list to several probes interleaves their entries in call order, with Label
    /// telling them apart.
    /// </summary>
    public List<string> Journal = [];
    public string Label = "p";

    private void Note(string what) => Journal.Add(Label + "." + what);

    public override void OnCreate() => Note("create");

    public override void OnEnable() => Note("enable");

    public override void OnDisable() => Note("disable");

    public override void OnStart() => Note("start");

    public override void OnUpdate() => Note("update");

    public override void OnFixedUpdate() => Note("fixed");

    public override void OnLateUpdate() => Note("late");

    public override void OnDestroy() => Note("destroy");

    public void Ping() => Note("ping");

    public IEnumerator Wait(float seconds)
    {
        Note("wait-begin");
        yield return new WaitSeconds(seconds);
        Note("wait-end");
    }

    public IEnumerator AfterSteps(int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            yield return WaitForFixedStep.Instance;
            Note("after-step");
        }
    }

    public IEnumerator Outer()
    {
        Note("outer-begin");
        // Hands the inner enumerator to the runner instead of looping over it, so "outer-end"
        // follows "inner-end" only if the runner finishes nested routines first.
        yield return Inner();
        Note("outer-end");
    }

    private IEnumerator Inner()
    {
        Note("inner-begin");
        yield return null;
        Note("inner-end");
    }
}
