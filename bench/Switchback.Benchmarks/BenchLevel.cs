using Switchback.Content.Levels;
using Switchback.Engine.Hosting;
using Switchback.Game.Driving;

namespace Switchback.Benchmarks;

/// <summary>A level as the headless benchmarks drive it.</summary>
internal static class BenchLevel
{
    /// <summary>Loads <paramref name="level"/>, runs its first frame and hands the player's car to the autopilot.</summary>
    public static void LoadDrivenByAutopilot(HeadlessHost host, int level)
    {
        host.Context.Scenes.LoadImmediately(level);
        host.Step();
        foreach (var o in host.Context.Scenes.AllObjects())
        {
            if (o.GetComponent<VehicleCamera>() is not null)
            {
                o.AddComponent<Autopilot>();
            }
        }
    }
}
