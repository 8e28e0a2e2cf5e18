using BenchmarkDotNet.Attributes;
using Switchback.Content.Race;
using Switchback.Engine.Hosting;
using Switchback.Engine.Input;

namespace Switchback.Benchmarks;

/// <summary>
/// One frame with one physics step of the kart race at its busiest: the player and twenty bots
/// on the walled circuit, each kart chasing its waypoints, and the race map tracking all of them
/// and keeping the standings (the goal: within the physics step's 0.5 ms, no allocation).
/// </summary>
[MemoryDiagnoser]
public class KartRaceBenchmarks : IDisposable
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(5);
        _host.Context.IsPlaying = true;
        _host.LoadScene(0, "Kart race bench", _ => KartRace.Build(bots: 20, playerSlot: 10));

        // The player holds the throttle, so every kart is moving.
        var input = new ScriptedInput();
        input.Press("up");
        _host.Context.Module<InputState>().Source = input;

        // Leave the grid and spread out along the circuit.
        _host.Run(1500, 0.02f);
    }

    [Benchmark]
    public void RaceStep() => _host!.Step(0.02f);

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }
}
