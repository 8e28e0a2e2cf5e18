/*
 * Sets up an engine context from the options, runs frames until the frame limit or a quit request,
 * and returns the exit code. Run works in order: prefs and scene registration, the editor's road,
 * the scene name, modules and input, the first scene, then the loop. RunHeadless steps the engine
 * itself at 1/60 s, while RunWindow leaves the loop to RaylibHost and listens to its FrameEnded.
 * The report and frame stats are made before the try block, so a run that throws can still write a
 * report; bad arguments return early without one.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Switchback.Content;
using Switchback.Content.Editor;
using Switchback.Content.Levels;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Platform;
using Switchback.Engine.Raylib;
using Switchback.Engine.Rendering;
using Switchback.Game.Ads;
using Switchback.Game.Settings;

namespace Switchback;

/// <summary>Builds the game for the chosen options and runs it, headless or in a window.</summary>
internal static class GameRunner
{
    /// <summary>
    /// A window run with --frames uses this step too: 120 frames are 2 s of game time.
    /// </summary>
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Run(GameOptions options, TextWriter output, TextWriter error)
    {
        // Skipped for headless runs, which therefore do not depend on a window being available.
        if (!options.Headless && !RaylibHost.CanOpenWindow(out var reason))
        {
            error.WriteLine($"switchback: {reason}");
            return GameCommandLine.Failed;
        }

        using var context = new EngineContext(options.Seed ?? Environment.TickCount).MakeCurrent();
        context.Log.AddSink(Logger.ConsoleSink(error));

        // Ctrl+C and a polite kill end the run after the current frame, so progress is saved
        // and the report written.
        // Before the loop runs nothing would see the request, so a run stuck at start (a slow
        // disk, a hung mount) is left to end the ordinary way.
        var looping = false;
        void Stop(PosixSignalContext signal)
        {
            // Signal handlers run on another thread than the loop, so the flag is read and written
            // through Volatile.
            if (!Volatile.Read(ref looping))
            {
                return;
            }

            // Cancels the default handling, which would end the process before the prefs are
            // closed and the report is written.
            signal.Cancel = true;
            context.RequestQuit();
        }

        // Both registrations last until Run returns, so a signal during the closing steps is still
        // caught here.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        var report = new RunReport { Headless = options.Headless };
        var stats = new FrameStats();
        var exit = GameCommandLine.Ok;
        try
        {
            // Saved on a writer thread: a coin credited never waits for the disk.
            context.Prefs = new FilePrefsStore(options.Prefs ?? FilePrefsStore.DefaultPath(), context.Log, PrefsSaving.Background);
            // Must come before ResolveScene, which looks names and indexes up among the registered
            // scenes.
            SceneList.Register(context);
            // A value is an exit code and null means go on. Returning from inside the try still
            // runs the finally block, but skips the report.
            if (OpenEditor(context, options, error) is { } failed)
            {
                return failed;
            }

            var scene = options.Edit is null ? ResolveScene(context, options.Scene) : EditorScene.Name;
            if (scene is null)
            {
                var (built, named) = GameCommandLine.DescribeScenes(context.Scenes.Entries);
                error.WriteLine($"switchback: --scene \"{options.Scene}\" is not a scene of the game. By build index or name: {built}. By name only: {named}.");
                return GameCommandLine.BadArguments;
            }

            var render = context.Module<RenderModule>();
            render.ScreenWidth = options.Width;
            render.ScreenHeight = options.Height;
            if (options.Offline)
            {
                context.Module<ApplicationServices>().ReachabilityOverride = NetworkReachability.NotReachable;
            }

            var advertising = context.Module<AdsModule>();
            // AdsOff is the wanted state negated. With no --ads in a headless run, the null falls
            // back to !true, which is false, so AdsOff becomes true.
            advertising.Settings = advertising.Settings with
            {
                AdsOff = !(options.Ads ?? !options.Headless),
                Seed = options.Seed ?? advertising.Settings.Seed,
            };
            // Applied before the first scene and the window: volumes, window mode, vsync.
            _ = context.Module<GameSettings>();
            if (options.Autopilot)
            {
                context.AddModule(new AutopilotModule(context));
            }

            // Recording starts before the first scene loads, so what is played from its first
            // moment can be in the file.
            if (options.AudioOut is { } wav)
            {
                context.Module<AudioMixer>().StartRecording(wav);
            }

            InputScript? script = null;
            if (options.InputScript is { } scriptPath)
            {
                // An unreadable or malformed script counts as a bad argument. Left to the outer
                // catch, it would be logged as a game failure with exit code 1.
                try
                {
                    // ReadLines hands lines over while Parse walks them, so both reading and
                    // format errors surface in this statement.
                    script = InputScript.Parse(File.ReadLines(scriptPath));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    error.WriteLine($"switchback: --input-script {scriptPath}: {e.Message}");
                    return GameCommandLine.BadArguments;
                }

                // BeforeFrame later presses and releases keys on this same object, which is how
                // the script reaches the game.
                context.Module<Engine.Input.InputState>().Source = script.Input;
            }

            // What a report says about the run includes a hash of the simulation after every step.
            context.TrackStateHash = options.Report is not null;
            context.Scenes.LoadImmediately(scene);
            report.StartScene = Describe(context.Scenes.ActiveScene);
            Volatile.Write(ref looping, true);
            // Restarts the frame timing, so the first frame is not charged for the loading above.
            // The stats' wall clock still counts from their construction.
            stats.Start();
            if (options.Headless)
            {
                RunHeadless(context, options.Frames, report, stats, script);
            }
            else
            {
                RunWindow(context, options, report, stats);
            }
        }
        catch (Exception e)
        {
            context.Log.Exception(e);
            report.UnhandledException = new RunReport.ErrorInfo { Type = e.GetType().FullName ?? e.GetType().Name, Message = e.Message, StackTrace = e.StackTrace };
            exit = GameCommandLine.Failed;
        }
        finally
        {
            // Reached on early returns and failures too, since prefs are saved on a background
            // thread. Fill reads context.Prefs afterwards, so it must stay readable once closed.
            context.ClosePrefs();
        }

        if (options.Report is { } path)
        {
            report.ExitCode = exit;
            // Fill goes first: both calls set RealTime, and the stats' wall clock is the value to
            // keep.
            Fill(report, context);
            stats.FillInto(report);
            try
            {
                report.Write(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"switchback: could not write the report {path}: {e.Message}");
                // A report that cannot be written fails the run even when the game itself ended
                // well.
                exit = GameCommandLine.Failed;
            }
        }

        return exit;
    }

    // Saved roads sit beside the prefs in use; a road named on the command line must load.
    private static int? OpenEditor(EngineContext context, GameOptions options, TextWriter error)
    {
        var session = EditorSession.Of(context);
        session.RoadsFolder = EditorSession.DefaultFolder(options.Prefs);
        try
        {
            if (options.Edit is { } target)
            {
                session.Open(target);
            }
        }
        catch (RoadFileException e)
        {
            // Only a road file error is a bad argument; other exceptions go on to Run's catch and
            // give Failed.
            error.WriteLine($"switchback: --edit \"{options.Edit}\": {e.Message}");
            return GameCommandLine.BadArguments;
        }

        return null;
    }

    /// <summary>
    /// Returns a scene name, or null when nothing fits. It tries an index, the exact name, then a
    /// match that ignores case. A number is not retried as a name.
    /// </summary>
    private static string? ResolveScene(EngineContext context, string? requested)
    {
        if (string.IsNullOrEmpty(requested))
        {
            return context.Scenes.NameOf(0) ?? context.Scenes.Entries.Select(e => e.Name).FirstOrDefault();
        }

        if (int.TryParse(requested, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            return context.Scenes.NameOf(index);
        }

        if (context.Scenes.HasScene(requested))
        {
            return requested;
        }

        // A player may not know the exact capitals; one scene that matches otherwise is meant.
        var matches = context.Scenes.Entries.Where(e => string.Equals(e.Name, requested.Trim(), StringComparison.OrdinalIgnoreCase)).Take(2).ToList();
        // Two matches are enough to know the name is ambiguous: "MENU" against "Menu" and "menu"
        // gives null, not a guess.
        return matches.Count == 1 ? matches[0].Name : null;
    }

    /// <summary>
    /// The report's frame count is also the loop's index: with frames = 3 the script sees 0, 1 and
    /// 2. It grows only after a completed frame, so a throwing frame is not counted.
    /// </summary>
    private static void RunHeadless(EngineContext context, int? frames, RunReport report, FrameStats stats, InputScript? script)
    {
        // A counted run goes as fast as it can; an open-ended one keeps to real time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!context.QuitRequested && (frames is null || report.Frames < frames))
        {
            script?.BeforeFrame(report.Frames);
            context.Frame(HeadlessFrameTime);
            report.Frames++;
            stats.FrameEnded(context.Time.SinceSceneLoad);
            if (frames is null)
            {
                // Measured from the start of the run, so sleep errors do not add up: after 120
                // frames (2 s) with 1.95 s on the clock it sleeps 0.05 s. A late run gets a
                // negative value and catches up without sleeping. The sleep falls into the next
                // frame's measured time.
                var ahead = (report.Frames * HeadlessFrameTime) - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
    }

    private static void RunWindow(EngineContext context, GameOptions options, RunReport report, FrameStats stats)
    {
        // Based on the default prefs path, so --prefs does not move screenshots or captures.
        var dataFolder = Path.GetDirectoryName(FilePrefsStore.DefaultPath()) ?? AppContext.BaseDirectory;
        var window = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            FullScreen = options.FullScreen || context.Module<GameSettings>().WindowMode == WindowMode.BorderlessFullscreen,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            ScreenshotFolder = Path.Combine(dataFolder, "screenshots"),
            CaptureFolder = Path.Combine(dataFolder, "capture"),
            FixedFrameTime = options.Frames is null ? null : HeadlessFrameTime,
            MaxFps = options.MaxFps,
            VSync = options.MaxFps is null,
        };

        using var host = new RaylibHost(context, window);
        // Disposed before the host, because using declarations are released in reverse order.
        using var platform = RaylibPlatform.Attach(context, host, followTargetFrameRate: options.Frames is null && options.MaxFps is null);
        host.FrameEnded = () => stats.FrameEnded(context.Time.SinceSceneLoad);
        try
        {
            host.Run();
        }
        finally
        {
            // In a finally block so that the count reaches the report even when the host throws.
            report.Frames = host.FramesRun;
        }
    }

    internal static void Fill(RunReport report, EngineContext context)
    {
        report.Scene = Describe(context.Scenes.ActiveScene);
        report.GameTime = context.Time.Elapsed;
        report.RealTime = context.Time.RealTime; // the wall clock replaces it when the run had frames timed
        report.FixedSteps = context.HashedSteps;
        // Padded to 16 hex digits, so 255 would read 00000000000000ff.
        report.StateHash = context.StepHash.ToString("x16", CultureInfo.InvariantCulture);
        report.StateHashChain = context.StateHashChain.ToString("x16", CultureInfo.InvariantCulture);
        var values = context.Prefs.Snapshot;
        foreach (var key in context.Prefs.TouchedKeys)
        {
            report.Prefs[key] = values.TryGetValue(key, out var v) ? v : 0;
        }

        // Walks the enum and not the logged messages, so a level with no messages gets an entry
        // too.
        foreach (var level in Enum.GetValues<LogLevel>())
        {
            report.LogCounts[level.ToString().ToLowerInvariant()] = context.Log.Count(level);
        }
    }

    private static RunReport.SceneInfo Describe(Scene scene) => new() { Name = scene.Name, BuildIndex = scene.BuildIndex };
}
