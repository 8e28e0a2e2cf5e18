/*
 * Plays the game with seeded random input and stops at the first burst that leaves something
 * broken. One loop does the work: it may switch scene, has Poke change the scripted input, runs a
 * few frames, then reads the log, calls AssertFinite and compares the heap with a baseline. A
 * single random generator feeds scene choice, input and burst length, so the same seed and
 * duration give the same sequence of actions. Setting supplies both numbers from the environment.
 */
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;

namespace Switchback.Content.Tests;

/// <summary>
/// A seeded monkey: random keys, clicks, drags, gamepad and scene switches across every scene of
/// the game, checking after each burst that nothing was logged as an error, no transform or body
/// went non-finite, and the heap does not run away. CI runs a short one; a long one runs with
/// SWITCHBACK_MONKEY_SECONDS (game seconds) and SWITCHBACK_MONKEY_SEED set.
/// </summary>
[Collection<GameStaticsCollection>]
public sealed class MonkeyTests
{
    private const float ShortRunSeconds = 40f;
    private const long HeapRunawayBytes = 400L * 1024 * 1024;

    private static readonly Key[] Keys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.UpArrow, Key.DownArrow, Key.LeftArrow, Key.RightArrow, Key.Space,
        Key.LeftShift, Key.C, Key.G, Key.R, Key.Escape, Key.Return, Key.Tab, Key.F,
    ];

    [Fact]
    public void Random_input_across_every_scene_logs_no_error_and_keeps_everything_finite()
    {
        var seconds = Setting("SWITCHBACK_MONKEY_SECONDS", ShortRunSeconds);
        // The seed is parsed as a float and then cut to an int, so whole numbers up to 16,777,216
        // arrive exactly.
        var seed = (int)Setting("SWITCHBACK_MONKEY_SEED", 1234f);
        // An added, removed or reordered draw changes every later step for a given seed, so a seed
        // noted from an old failure then plays differently.
        var random = new System.Random(seed);
        using var world = new GameWorld(seed: seed);
        var scenes = world.Context.Scenes.Entries.Select(e => e.Name).ToArray();
        var input = world.Input.SetMousePresent(true);
        world.Load(0);
        GC.Collect();
        // The baseline is taken after the first scene has loaded and garbage is collected, so
        // start-up cost does not count as growth.
        var heapAtStart = GC.GetTotalMemory(forceFullCollection: true);

        var elapsed = 0f;
        while (elapsed < seconds)
        {
            // Mostly play inside the scene; now and then jump to another one, as a player
            // opening scenes from menus, buttons and the command line could.
            if (random.NextDouble() < 0.04)
            {
                // The draw may pick the scene already running, which asks for it to be loaded
                // again.
                world.Context.Scenes.LoadScene(scenes[random.Next(scenes.Length)]);
            }

            Poke(input, random);
            // The upper bound is exclusive: a burst has 1 to 19 frames. At least one is needed for
            // elapsed to grow and the loop to end.
            var frames = random.Next(1, 20);
            world.Run(frames);
            elapsed += frames * world.FrameTime;

            var where = $"seed {seed}, {elapsed.ToString("0.00", CultureInfo.InvariantCulture)} s into the run, in \"{world.ActiveScene.Name}\"";
            var errors = world.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
            Assert.True(errors.Count == 0, $"{where}: {string.Join(" | ", errors)}");
            AssertFinite(world, where);
            // No collection is forced here, so uncollected garbage counts too and the limit has to
            // be generous.
            Assert.True(GC.GetTotalMemory(false) - heapAtStart < HeapRunawayBytes, $"{where}: the heap grew past {HeapRunawayBytes >> 20} MiB");
        }

        input.ReleaseAll();
    }

    /// <summary>
    /// Keys get two of the six cases, the others one each. Nothing is released between bursts, so
    /// held keys and a held mouse button carry over and turn later moves into drags.
    /// </summary>
    private static void Poke(ScriptedInput input, System.Random random)
    {
        switch (random.Next(6))
        {
            case 0:
            case 1:
                var key = Keys[random.Next(Keys.Length)];
                if (random.NextDouble() < 0.5)
                {
                    input.Press(key);
                }
                else
                {
                    input.Release(key);
                }

                break;
            case 2:
                input.MoveMouse(new Vec2(random.Next(0, 1280), random.Next(0, 720))).MouseButton(0, random.NextDouble() < 0.5);
                break;
            case 3:
                // The stick covers -1 to 1 (a draw of 0.75 gives 0.5), the trigger 0 to 1.
                input.Gamepad(true).Axis(GamepadAxis.LeftX, (float)((random.NextDouble() * 2) - 1)).Axis(GamepadAxis.RightTrigger, (float)random.NextDouble());
                break;
            case 4:
                input.Button((GamepadButton)random.Next(0, (int)GamepadButton.DpadUp + 4), random.NextDouble() < 0.5);
                break;
            default:
                input.Scroll(new Vec2(0f, (float)((random.NextDouble() * 6) - 3)));
                break;
        }
    }

    private static void AssertFinite(GameWorld world, string where)
    {
        foreach (var o in world.Context.Scenes.AllObjects())
        {
            var p = o.Transform.Position;
            var r = o.Transform.Rotation;
            Assert.True(Finite(p.X) && Finite(p.Y) && Finite(p.Z), $"{where}: {o.Name} stands at {p}");
            Assert.True(Finite(r.X) && Finite(r.Y) && Finite(r.Z) && Finite(r.W), $"{where}: {o.Name} is turned by {r}");
            // Objects without a Rigidbody have no velocity to check and are passed over.
            if (o.GetComponent<Rigidbody>() is { } body)
            {
                var v = body.Velocity;
                Assert.True(Finite(v.X) && Finite(v.Y) && Finite(v.Z), $"{where}: {o.Name} moves at {v}");
            }
        }
    }

    private static bool Finite(float value) => float.IsFinite(value);

    /// <summary>
    /// An unset variable or text that does not parse gives the fallback. The invariant culture
    /// makes "2.5" mean the same on every machine.
    /// </summary>
    private static float Setting(string name, float fallback) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
