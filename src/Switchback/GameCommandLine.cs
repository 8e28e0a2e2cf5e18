/*
 * Turns the argument array into a GameOptions record, checks it and hands it to GameRunner.Run,
 * whose return value becomes the exit code. Custom parsers report malformed values as parse
 * errors, the root action copies the values into the record, Validate rejects bad ranges and
 * combinations, and Resolve makes the output paths absolute. A parse error or a problem from
 * Validate is printed to the error writer and returns 2 before GameRunner is called. Help takes
 * its own way out: the root action does not run, so the record stays null, and the scene list
 * follows the standard text.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Switchback.Content;
using Switchback.Engine;

namespace Switchback;

/// <summary>What a run was asked to do.</summary>
internal sealed record GameOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null runs until something asks to quit. A number also gives a windowed run the fixed
    /// headless frame time.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public string? Prefs { get; init; }
    public bool Offline { get; init; }
    /// <summary>
    /// Null seeds the engine from Environment.TickCount, so random numbers repeat only when a seed
    /// is given.
    /// </summary>
    public int? Seed { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }
    public string? AudioOut { get; init; }
    /// <summary>
    /// Null leaves vsync on; any number, 0 included, turns it off in GameRunner.RunWindow.
    /// </summary>
    public int? MaxFps { get; init; }
    /// <summary>
    /// Null means the option was not given, and GameRunner then decides by Headless.
    /// </summary>
    public bool? Ads { get; init; }
    public bool Autopilot { get; init; }
    public string? InputScript { get; init; }

    /// <summary>Open the track editor: "" on a new road, else a level's number or a road file.</summary>
    public string? Edit { get; init; }
}

/// <summary>The command line: exit 0 when the game ran, 2 for bad arguments, 1 when the game failed.</summary>
internal static class GameCommandLine
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var scene = new Option<string>("--scene") { Description = "Scene to open, by build index or name (default: build index 0).", HelpName = "NAME|INDEX" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn, the simulation is the same." };
        // The nullable type keeps "not given" (null) apart from a typed 0, which Validate must
        // reject.
        var frames = new Option<int?>("--frames") { Description = "Run this many frames, then exit.", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames") };
        var screenshot = new Option<string>("--screenshot") { Description = "Save a PNG of the window after the last frame.", HelpName = "FILE.png" };
        var report = new Option<string>("--report") { Description = "Write a JSON report at exit: scene, frames, game time, prefs keys used, log counts, unhandled error.", HelpName = "FILE.json" };
        var prefs = new Option<string>("--prefs") { Description = "Keep progress in this file instead of the user data folder.", HelpName = "FILE" };
        var offline = new Option<bool>("--offline") { Description = "Report the network as not reachable." };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers.", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed") };
        // The parser has to return an int, so a failed parse yields 0. That 0 goes no further,
        // because WholeNumber has also added an error and parse errors end the run below.
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280, HelpName = "PIXELS", CustomParser = r => WholeNumber(r, "--width") ?? 0 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720, HelpName = "PIXELS", CustomParser = r => WholeNumber(r, "--height") ?? 0 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen (Alt+Enter toggles)." };
        var maxFps = new Option<int?>("--max-fps") { Description = "Keep the window to N frames per second; 0 runs uncapped (vsync off).", HelpName = "N", CustomParser = r => WholeNumber(r, "--max-fps") };
        var ads = new Option<string?>("--ads") { Description = "House ads between levels: on or off (default: on in a window, off headless, where nobody could close a card).", HelpName = "on|off", CustomParser = OnOff };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot drive the player's car in every level." };
        var inputScript = new Option<string>("--input-script") { Description = "Headless: play keyboard input from a file, one \"FRAME KEY down|up\" per line (for runs that must repeat exactly).", HelpName = "FILE" };
        // Zero arguments are allowed so that a bare --edit can open a new road.
        var edit = new Option<string>("--edit") { Description = "Open the track editor on a level's road (1-20), a saved road file, or a new road.", HelpName = "LEVEL|FILE", Arity = ArgumentArity.ZeroOrOne };
        var audioOut = new Option<string>("--audio-out") { Description = "Also write what the game plays to a WAV file.", HelpName = "FILE.wav" };

        var root = new RootCommand("Switchback: drive cars along twisting spline roads through 20 levels.")
        {
            scene, headless, frames, screenshot, report, prefs, offline, seed, width, height, fullscreen, maxFps, ads, audioOut, autopilot, inputScript, edit,
        };

        // The wrapper keeps the library's own help action and calls it first, so it is installed
        // only when the help option carries one.
        if (root.Options.OfType<HelpOption>().FirstOrDefault() is { Action: HelpAction standard } help)
        {
            help.Action = new HelpWithScenes(standard);
        }

        // Filled only by the root action, so null after Invoke means another action, such as help,
        // ran instead.
        GameOptions? parsed = null;
        root.SetAction(result =>
        {
            // Edit has three cases: no --edit gives null, a bare --edit gives empty text, and
            // "--edit 5" gives "5". GetValue is null for the first two, so GetResult is what tells
            // them apart.
            parsed = new GameOptions
            {
                Scene = result.GetValue(scene),
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                Report = result.GetValue(report),
                Prefs = result.GetValue(prefs),
                Offline = result.GetValue(offline),
                Seed = result.GetValue(seed),
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                FullScreen = result.GetValue(fullscreen),
                AudioOut = result.GetValue(audioOut),
                MaxFps = result.GetValue(maxFps),
                Ads = result.GetValue(ads) switch
                {
                    "on" => true,
                    "off" => false,
                    _ => null,
                },
                Autopilot = result.GetValue(autopilot),
                InputScript = result.GetValue(inputScript),
                Edit = result.GetResult(edit) is null ? null : result.GetValue(edit) ?? "",
            };
            // Not the final exit code: once parsed is set, Run returns what Validate or GameRunner
            // decides.
            return Ok;
        });

        var parse = root.Parse(args);
        // Handled before Invoke, so that each message gets the program's prefix and the exit code
        // is BadArguments.
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                error.WriteLine($"switchback: {e.Message}");
            }

            error.WriteLine("Run 'switchback --help' for the options.");
            return BadArguments;
        }

        // Help writes to the caller's output through this configuration, which HelpWithScenes
        // reads back for its scene list.
        var invoked = parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
        if (parsed is null)
        {
            return invoked; // --help and the like
        }

        // Validate runs before Resolve, so its messages quote the paths as they were typed.
        var problem = Validate(parsed);
        if (problem is not null)
        {
            error.WriteLine($"switchback: {problem}");
            return BadArguments;
        }

        return GameRunner.Run(Resolve(parsed), output, error);
    }

    /// <summary>
    /// Reads the option's last token in the invariant culture, allowing only a leading sign: "-5"
    /// gives -5, while "1,000", "1.5" and the overflowing "3000000000" add a parse error and return
    /// null. Ranges are left to Validate.
    /// </summary>
    private static int? WholeNumber(ArgumentResult result, string option)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        result.AddError($"{option} needs a whole number (got \"{text}\").");
        return null;
    }

    // A text option, since a yes-or-no option would not take "on" or "off" as its value.
    private static string? OnOff(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        // " ON " becomes "on", so the switch in Run has only the two lower-case words to match.
        // The error below still quotes the text as typed.
        var word = text.Trim().ToLowerInvariant();
        if (word is "on" or "off")
        {
            return word;
        }

        result.AddError($"--ads takes on or off (got \"{text}\").");
        return null;
    }

    /// <summary>The scenes a run can open: the build list by index, then those opened by name only.</summary>
    public static (string Built, string Named) DescribeScenes(IEnumerable<(int BuildIndex, string Name)> entries)
    {
        // Copied to a list because the entries are walked twice.
        var list = entries.ToList();
        // A negative index marks a scene outside the build list. Entries (0, A), (1, B) and (-1,
        // C) give "0 A, 1 B" and "C", in the order they came.
        var built = string.Join(", ", list.Where(e => e.BuildIndex >= 0).Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.BuildIndex} {e.Name}")));
        var named = string.Join(", ", list.Where(e => e.BuildIndex < 0).Select(e => e.Name));
        return (built, named);
    }

    /// <summary>The standard help, followed by the scenes <c>--scene</c> accepts.</summary>
    private sealed class HelpWithScenes(HelpAction standard) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var exit = standard.Invoke(parseResult);
            // A short-lived context, used only to read the scene entries, so its seed does not
            // matter. GameRunner fills its context through the same SceneList.Register, which
            // keeps the help in step with what a run accepts.
            using var context = new EngineContext(0);
            SceneList.Register(context);
            var output = parseResult.InvocationConfiguration.Output;
            var (built, named) = DescribeScenes(context.Scenes.Entries);
            output.WriteLine("Scenes for --scene:");
            output.WriteLine($"  by build index or name: {built}");
            if (named.Length > 0)
            {
                output.WriteLine($"  by name only: {named}");
            }
            return exit;
        }
    }

    /// <summary>
    /// Returns the first problem found, or null when there is none. Relational patterns do not
    /// match null, so an option that was left out passes its range check.
    /// </summary>
    private static string? Validate(GameOptions o)
    {
        if (o.Frames is <= 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"--frames must be at least 1 (got {o.Frames}).");
        }

        // The bounds are inclusive: 320x240 passes and 319x240 does not.
        if (o.Width is < 320 or > 16384 || o.Height is < 240 or > 16384)
        {
            return string.Create(CultureInfo.InvariantCulture, $"--width and --height must be between 320x240 and 16384x16384 (got {o.Width}x{o.Height}).");
        }

        if (o.MaxFps is < 0 or > 10000)
        {
            return string.Create(CultureInfo.InvariantCulture, $"--max-fps must be between 0 (uncapped) and 10000 (got {o.MaxFps}).");
        }

        // GameRunner picks the editor scene whenever Edit is set, so a scene given as well would
        // be silently ignored.
        if (o.Edit is not null && o.Scene is not null)
        {
            return "--edit opens the editor; it cannot be combined with --scene.";
        }

        // RunHeadless never looks at the screenshot path, so the request would be dropped without
        // a word.
        if (o.Headless && o.Screenshot is not null)
        {
            return "--screenshot needs a window; it cannot be combined with --headless.";
        }

        // Only RunHeadless calls BeforeFrame, so in a window the script's key changes would never
        // be applied.
        if (o.InputScript is not null && !o.Headless)
        {
            return "--input-script plays into a headless run; add --headless.";
        }

        if (o.Headless && o.FullScreen)
        {
            return "--fullscreen needs a window; it cannot be combined with --headless.";
        }

        if (o.Screenshot is not null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"--screenshot must name a .png file (got \"{o.Screenshot}\").";
        }

        // These are files the run writes. The input script is only read, and GameRunner reports
        // its errors when it opens it.
        foreach (var (name, path) in new[] { ("--screenshot", o.Screenshot), ("--report", o.Report), ("--prefs", o.Prefs), ("--audio-out", o.AudioOut) })
        {
            if (path is not null && (path.Length == 0 || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
            {
                return $"{name} needs a file path (got \"{path}\").";
            }

            // Asked before the game starts, so a bad path fails at once and not after a long run.
            if (path is not null && OutputPath.Problem(path) is { } problem)
            {
                return $"{name} cannot be written at \"{path}\": {problem}.";
            }
        }

        return null;
    }

    // The window changes the working directory, so every path is made absolute first.
    private static GameOptions Resolve(GameOptions o) => o with
    {
        Screenshot = Full(o.Screenshot),
        Report = Full(o.Report),
        Prefs = Full(o.Prefs),
        AudioOut = Full(o.AudioOut),
    };

    /// <summary>
    /// Null stays null, so an option left out stays left out. GetFullPath throws on an empty path,
    /// which Validate has already rejected; keep that order.
    /// </summary>
    private static string? Full(string? path) => path is null ? null : Path.GetFullPath(path);
}
