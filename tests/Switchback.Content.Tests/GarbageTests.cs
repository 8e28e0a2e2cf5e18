using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Driving;

namespace Switchback.Content.Tests;

/// <summary>
/// Reloading levels leaves nothing behind, and a steady driven frame makes no garbage. Both read
/// the process's heap or this thread's allocation count, so they run apart from other tests.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class GarbageTests
{
    [Theory]
    [InlineData(new[] { 20, 20, 20, 20, 20, 20 })]
    [InlineData(new[] { 20, 1, 20, 1, 20, 1 })]
    public void Reloading_levels_keeps_the_heap_after_a_full_collection_within_two_mebibytes_of_the_first_load(int[] levels)
    {
        using var world = new GameWorld();
        var heaps = new List<long>();
        foreach (var level in levels)
        {
            world.Load(level);

            // Past the first seconds, when the physics library trims the pair table the load grew.
            world.Frames(200);
            heaps.Add(HeapAfterFullCollection());
        }

        // The first load of each level fills what lasts (templates, shared meshes): compare later loads of the same level.
        for (var i = 2; i < levels.Length; i++)
        {
            var first = heaps[Array.IndexOf(levels, levels[i])];
            Assert.True(heaps[i] - first < 2 << 20, $"load {i + 1} (level {levels[i]}): {heaps[i] / 1048576.0:F2} MiB against {first / 1048576.0:F2} MiB at the first; all: {string.Join(", ", heaps.Select(h => (h / 1048576.0).ToString("F2")))}");
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(4)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    public void A_steady_level_frame_driven_by_the_autopilot_allocates_nothing(int level)
    {
        using var world = new GameWorld();

        // The ad service answers at once, in the first frames: its answers are events of their own
        // (log lines), and by the wall clock they would land among the measured frames.
        var ads = world.Context.Module<AdsModule>();
        ads.Settings = ads.Settings with { LoadLatency = TimeSpan.Zero };
        world.Load(level);
        world.Frames(1);
        world.Find<VehicleCamera>().SceneObject.AddComponent<Levels.Autopilot>();

        // Past the load's own work and the first touches; tiering may still swap code, which allocates nothing here.
        world.Frames(300);
        var frames = new long[900];
        for (var i = 0; i < frames.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Host.Step(GameWorld.Dt);
            frames[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var garbage = frames.Select((bytes, i) => (bytes, i)).Where(f => f.bytes != 0).Take(10).ToList();
        Assert.True(garbage.Count == 0, "frames with garbage: " + string.Join(", ", garbage.Select(f => $"{f.i}: {f.bytes} B")));
        Assert.Empty(world.Problems);
    }

    private static long HeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
