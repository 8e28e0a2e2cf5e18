/*
 * Compares logs of state hashes, one entry per fixed step, taken from separate drives of the same
 * level. Drive builds a fresh world, feeds it the keys frame by frame and returns its log;
 * AssertSame finds the first step at which two logs part. The tests differ in what they vary
 * between or during drives: nothing, the load on the processor, or the road's collider.
 */
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Game.Progress;

namespace Switchback.Content.Tests.Runs;

/// <summary>
/// The same seed and the same keys give bit-identical state after every fixed step: run after run
/// in one process (while the code warms through its compilation tiers), with the machine busy, and
/// across a road collider swap.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class RepeatableRunTests
{
    /// <summary>
    /// 1800 frames, or 30 seconds at 60 frames a second.
    /// </summary>
    private const int Frames = 30 * 60;

    /// <summary>W held; a left tap and a right tap every three seconds.</summary>
    internal static void Keys(ScriptedInput input, int frame)
    {
        input.Press(Key.W);
        // Within each 180 frames, left is down for frames 60 to 79 and right for frames 120 to
        // 134.
        switch (frame % 180)
        {
            case 60:
                input.Press(Key.A);
                break;
            case 80:
                input.Release(Key.A);
                break;
            case 120:
                input.Press(Key.D);
                break;
            case 135:
                input.Release(Key.D);
                break;
        }
    }

    private static List<ulong> Drive(int level, Action<GameWorld, int>? everyFrame = null)
    {
        using var world = new GameWorld();
        // Hashing is switched on before the load, so the log starts with the level's first steps.
        world.Context.TrackStateHash = true;
        world.Context.StateHashLog = [];
        world.Load(level);
        for (var f = 0; f < Frames; f++)
        {
            Keys(world.Host.Input, f);
            // The hook runs after the keys are set and before the frame, at the same point in each
            // drive.
            everyFrame?.Invoke(world, f);
            world.Frames(1);
        }

        Assert.Empty(world.Problems);
        return world.Context.StateHashLog;
    }

    private static void AssertSame(List<ulong> expected, List<ulong> actual, string what)
    {
        // Guards against a hollow pass: two empty logs would be equal.
        Assert.True(expected.Count > 1000, $"{what}: only {expected.Count} steps were hashed");
        // Gives the first differing index, or -1 if the common part agrees. A difference at index
        // 41 is reported as step 42; logs of unequal length still fail on their counts.
        var first = Enumerable.Range(0, Math.Min(expected.Count, actual.Count)).FirstOrDefault(i => expected[i] != actual[i], -1);
        Assert.True(first < 0 && expected.Count == actual.Count, $"{what}: diverges at fixed step {first + 1} of {expected.Count}");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(20)]
    public void A_level_driven_three_times_repeats_every_step(int level)
    {
        var first = Drive(level);
        AssertSame(first, Drive(level), $"level {level}, second run");
        AssertSame(first, Drive(level), $"level {level}, third run");
    }

    public static TheoryData<int> Levels => [.. Enumerable.Range(ProgressKeys.FirstLevelBuildIndex, ProgressKeys.LastLevelBuildIndex - ProgressKeys.FirstLevelBuildIndex + 1)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_driven_twice_repeats_every_step(int level) =>
        AssertSame(Drive(level), Drive(level), $"level {level}, second run");

    [Fact]
    public void A_busy_machine_changes_nothing()
    {
        // The reference drive comes first, before the extra threads start.
        var quiet = Drive(2);
        using var stop = new CancellationTokenSource();
        var hogs = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            var x = 1.0;
            while (!stop.IsCancellationRequested)
            {
                x = Math.Sqrt(x + 1.0);
            }
        })
        { IsBackground = true }).ToList();
        hogs.ForEach(t => t.Start());
        try
        {
            AssertSame(quiet, Drive(2), "level 2 with every core busy");
        }
        finally
        {
            // In the finally block, so a failed comparison does not leave the threads spinning;
            // they must be told to stop before Join, which would otherwise wait forever.
            stop.Cancel();
            hogs.ForEach(t => t.Join());
        }
    }

    [Fact]
    public void A_road_collider_swap_mid_run_repeats_every_step()
    {
        // The road is given its mesh again a second in: a full swap happens while the car drives.
        static void Swap(GameWorld world, int frame)
        {
            if (frame is 60 or 61 or 62)
            {
                foreach (var road in world.Context.Scenes.AllObjects().SelectMany(o => o.Components).OfType<MeshCollider>())
                {
                    // The mesh is kept in a local because the collider lets go of it on the next
                    // line.
                    var mesh = road.Mesh;
                    road.Mesh = null;
                    road.Mesh = mesh;
                }
            }
        }

        // Both drives include the swap: the claim is that swapping repeats, not that it leaves the
        // drive unchanged.
        var first = Drive(2, Swap);
        AssertSame(first, Drive(2, Swap), "level 2 with a swap");
    }
}
