/*
 * Turns a road into JSON bytes and back, and refuses a file that breaks a rule with a message
 * naming what is wrong. Reading runs from Load to Parse to Check: the bytes are deserialized into
 * nullable data classes, and a RoadDocument is built only after format, version, counts and
 * numbers have passed. Writing runs from Save through Serialize, which fills the same data
 * classes. No state is kept between calls, and positions in messages count list entries from zero.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Switchback.Engine;

namespace Switchback.Content.Editor;

/// <summary>A road file that could not be read, with a message naming what is wrong.</summary>
public sealed class RoadFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads and writes roads as versioned JSON. A file comes from anywhere, so it is read with a
/// size cap, into plain data only (no type names), every count capped and every number checked
/// finite and in range before anything is built from it.
/// </summary>
public static class RoadFile
{
    /// <summary>
    /// Serialize writes this and Check compares it exactly, case included, so changing it makes
    /// roads already saved unreadable.
    /// </summary>
    public const string Format = "switchback-road";
    /// <summary>
    /// Check accepts this number alone, neither older nor newer, so raising it needs a way to read
    /// files saved under the previous one.
    /// </summary>
    public const int Version = 1;
    public const string Extension = ".road.json";

    /// <summary>Far above any road the caps allow; a bigger file is refused unread.</summary>
    public const long MaxBytes = 1L << 20;

    /// <summary>Reads a road file; throws <see cref="RoadFileException"/> saying what is wrong.</summary>
    public static RoadDocument Load(string path)
    {
        byte[] bytes;
        try
        {
            // Read and permission failures become RoadFileException, with the first exception kept
            // as the inner one; other exception types pass through unchanged.
            bytes = SmallFile.Read(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RoadFileException($"The road file could not be read: {e.Message}", e);
        }

        return Parse(bytes);
    }

    /// <summary>A road from the bytes of a file.</summary>
    public static RoadDocument Parse(ReadOnlySpan<byte> json)
    {
        // Parse can be given bytes that did not come through Load, so the cap is tested here as
        // well. Exactly 1,048,576 bytes still pass.
        if (json.Length > MaxBytes)
        {
            throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"The road file is larger than {MaxBytes / 1024} KiB."));
        }

        RoadFileData? data;
        try
        {
            // The generated context sets the strict rules: an unknown or repeated field, a quoted
            // number or a fraction in a whole-number field ends up in the catch below.
            data = JsonSerializer.Deserialize(json, RoadJsonContext.Default.RoadFileData);
        }
        catch (JsonException e)
        {
            var at = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {Field(e.Path)}";
            var line = e.LineNumber is { } l ? string.Create(CultureInfo.InvariantCulture, $" (line {l + 1})") : "";
            throw new RoadFileException($"The road file is not a valid road{at}{line}: {Reason(e)}", e);
        }

        // The JSON literal null is valid and deserializes to no object; zero bytes are not valid
        // JSON and end in the catch above.
        if (data is null)
        {
            throw new RoadFileException("The road file is empty (null).");
        }

        return Check(data);
    }

    /// <summary>The file's text for a road.</summary>
    public static byte[] Serialize(RoadDocument road)
    {
        // Values are written as they stand, since ranges are tested only on reading: a road must
        // already lie within them or Load will refuse it. Short turns the float 0.1 into the
        // double 0.1, where a plain cast would write 0.10000000149011612.
        var data = new RoadFileData
        {
            Format = Format,
            Version = Version,
            Name = road.Name,
            BasedOn = road.BasedOn,
            Look = road.Look,
            Width = Short(road.Width),
            Segments = road.Segments,
            Smoothness = Short(road.Smoothness),
            LoftAngle = Short(road.LoftAngle),
            QuadraticSmooth = road.QuadraticSmooth,
            RollerCoasterFix = road.RollerCoasterFix,
            Start = Short(road.Start),
            FinishFromEnd = Short(road.FinishFromEnd),
            Nodes = [.. road.Nodes.Select(n => new NodeData
            {
                X = Short(n.Position.X),
                Y = Short(n.Position.Y),
                Z = Short(n.Position.Z),
                Bank = Short(n.Bank),
                Rail = n.Rail,
                Tangents = n.ManualTangents ? "manual" : "auto",
                Left = Short(n.LeftTangent),
                Right = Short(n.RightTangent),
            })],
            Items = [.. road.Items.Select(i => new ItemData
            {
                Kind = KindName(i.Kind),
                Distance = Short(i.Distance),
                Offset = Short(i.Offset),
                Width = Short(i.Width),
            })],
        };
        return JsonSerializer.SerializeToUtf8Bytes(data, RoadJsonContext.Default.RoadFileData);
    }

    /// <summary>Writes the road next to its final name, then moves it into place, so a crash leaves the old file or the new.</summary>
    public static void Save(RoadDocument road, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Serialize(road));
            // The bytes must reach the disk before the move; otherwise a power cut could leave the
            // final name on an unfinished file.
            stream.Flush(flushToDisk: true);
        }

        // The using block has closed the stream by now, which matters because the file was opened
        // with FileShare.None.
        File.Move(temporary, path, overwrite: true);
    }

    // ---- checks ------------------------------------------------------------------------

    private static RoadDocument Check(RoadFileData d)
    {
        // Format comes before the other checks, so a file of another kind is told so instead of
        // being faulted for a missing name or node.
        if (d.Format != Format)
        {
            throw new RoadFileException(d.Format is null ? "The road file has no \"format\"." : $"\"format\" is \"{Clip(d.Format)}\", not \"{Format}\": this is not a road file.");
        }

        if (d.Version is not { } version)
        {
            throw new RoadFileException("The road file has no \"version\".");
        }

        if (version != Version)
        {
            throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"\"version\" {version} is not known: this game reads version {Version}."));
        }

        // Trimming comes before the length test, so a name of only spaces counts as empty. A tab
        // or line break at either end is trimmed away, while one inside the name is refused.
        var name = Required(d.Name, "\"name\"").Trim();
        if (name.Length is 0 or > RoadDocument.MaxNameLength || name.Any(char.IsControl))
        {
            throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"\"name\" must be 1 to {RoadDocument.MaxNameLength} characters without control characters."));
        }

        var nodes = Required(d.Nodes, "\"nodes\"");
        if (nodes.Length is < 2 or > RoadDocument.MaxNodes)
        {
            throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"\"nodes\" has {nodes.Length} nodes: a road has 2 to {RoadDocument.MaxNodes}."));
        }

        var items = d.Items ?? [];
        if (items.Length > RoadDocument.MaxItems)
        {
            throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"\"items\" has {items.Length} items: a road has at most {RoadDocument.MaxItems}."));
        }

        var roadNodes = new RoadNode[nodes.Length];
        for (var i = 0; i < nodes.Length; i++)
        {
            var n = nodes[i] ?? throw new RoadFileException(At("nodes", i, "") + " is null.");
            // Coordinates have no default: a missing one reaches Number as null and is refused by
            // name, for example "nodes[3].x".
            var position = new Vec3(
                Number(n.X, At("nodes", i, "x"), -RoadDocument.MaxCoordinate, RoadDocument.MaxCoordinate),
                Number(n.Y, At("nodes", i, "y"), -RoadDocument.MaxCoordinate, RoadDocument.MaxCoordinate),
                Number(n.Z, At("nodes", i, "z"), -RoadDocument.MaxCoordinate, RoadDocument.MaxCoordinate));
            var manual = (n.Tangents ?? "auto") switch
            {
                "auto" => false,
                "manual" => true,
                _ => throw new RoadFileException($"{At("nodes", i, "tangents")} is \"{Clip(n.Tangents!)}\": it is \"auto\" or \"manual\"."),
            };
            // Optional numbers get their default before Number sees them, 0 for bank and 1 for
            // each tangent, so a default passes the same range test as a written value.
            roadNodes[i] = new RoadNode(
                position,
                Number(n.Bank ?? 0, At("nodes", i, "bank"), -RoadDocument.MaxBank, RoadDocument.MaxBank),
                n.Rail ?? false,
                manual,
                Number(n.Left ?? 1, At("nodes", i, "left"), 0, RoadDocument.MaxTangent),
                Number(n.Right ?? 1, At("nodes", i, "right"), 0, RoadDocument.MaxTangent));
            // Only the node just before is compared, so a road may return to an earlier point. The
            // limit is looser than RoadEdits.MinNodeSpacing: nodes 0.7 m apart load, although
            // MoveNode would not put them there.
            if (i > 0 && Vec3.Distance(position, roadNodes[i - 1].Position) < 0.5f)
            {
                throw new RoadFileException($"{At("nodes", i, "")} stands on the node before it: nodes are at least 0.5 m apart.");
            }
        }

        var roadItems = new RoadItem[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var it = items[i] ?? throw new RoadFileException(At("items", i, "") + " is null.");
            var kindName = Required(it.Kind, At("items", i, "kind"));
            var kind = KindOf(kindName) ?? throw new RoadFileException($"{At("items", i, "kind")} is \"{Clip(kindName)}\": it is one of {string.Join(", ", Enum.GetValues<RoadItemKind>().Select(k => KindName(k)))}.");
            // Kind and distance are required, while offset falls back to 0 and width to 3. These
            // limits match the ones RoadEdits.Fit clamps to and must stay in step with them, or
            // edited items would not load.
            roadItems[i] = new RoadItem(
                kind,
                Number(it.Distance, At("items", i, "distance"), 0, RoadDocument.MaxCoordinate * 4),
                Number(it.Offset ?? 0, At("items", i, "offset"), -RoadDocument.MaxOffset, RoadDocument.MaxOffset),
                Number(it.Width ?? 3, At("items", i, "width"), 0.5, RoadDocument.MaxItemWidth));
        }

        var segments = d.Segments ?? 0;
        if (segments is < 0 or > RoadDocument.MaxSegments)
        {
            throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"\"segments\" is {segments}: it is 0 (automatic) to {RoadDocument.MaxSegments}."));
        }

        // Settings left out of the file get the values given here. WholeIn puts the quotes around
        // the field name itself, whereas Number expects them in the text it is given.
        return new RoadDocument
        {
            Name = name,
            BasedOn = WholeIn(d.BasedOn ?? 0, "basedOn", 0, World.LevelPlan.LevelCount),
            Look = WholeIn(d.Look ?? 1, "look", 1, World.LevelPlan.LevelCount),
            Width = Number(d.Width ?? 9, "\"width\"", RoadDocument.MinWidth, RoadDocument.MaxWidth),
            Segments = segments,
            Smoothness = Number(d.Smoothness ?? 0.25, "\"smoothness\"", 0, 1),
            LoftAngle = Number(d.LoftAngle ?? 0, "\"loftAngle\"", -RoadDocument.MaxBank, RoadDocument.MaxBank),
            QuadraticSmooth = d.QuadraticSmooth ?? true,
            RollerCoasterFix = d.RollerCoasterFix ?? false,
            Start = Number(d.Start ?? World.LevelPlan.StartDistance, "\"start\"", 0, RoadDocument.MaxCoordinate * 4),
            FinishFromEnd = Number(d.FinishFromEnd ?? World.LevelPlan.FinishFromEnd, "\"finishFromEnd\"", 0, RoadDocument.MaxCoordinate * 4),
            Nodes = roadNodes,
            Items = roadItems,
        };
    }

    private static T Required<T>(T? value, string field)
        where T : class =>
        value ?? throw new RoadFileException($"The road file has no {field}.");

    /// <summary>
    /// Turns a number from the file into a float between min and max, both inclusive, or throws
    /// with the field's name. A null stands for a missing field.
    /// </summary>
    private static float Number(double? value, string field, double min, double max)
    {
        if (value is not { } v)
        {
            throw new RoadFileException($"The road file has no {field}.");
        }

        // NaN compares false with both bounds, so the range test below would let it through; this
        // test is what stops it.
        if (!double.IsFinite(v))
        {
            throw new RoadFileException($"{field} is not a finite number.");
        }

        if (v < min || v > max)
        {
            throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"{field} is {v}: it must be between {min} and {max}."));
        }

        return (float)v;
    }

    private static int WholeIn(int value, string field, int min, int max) =>
        value >= min && value <= max
            ? value
            : throw new RoadFileException(string.Create(CultureInfo.InvariantCulture, $"\"{field}\" is {value}: it must be between {min} and {max}."));

    private static string At(string list, int index, string field) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{list}[{index}]{(field.Length > 0 ? "." + field : "")}\"");

    // A JSON path such as $.nodes[3].x, as the messages name fields.
    private static string Field(string path) => "\"" + (path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path) + "\"";

    private static string Reason(JsonException e)
    {
        // JsonException can end its message with the path and line, which Parse already gives in
        // its own words, so the text is cut at " Path:". Without that marker the message is kept
        // whole.
        var message = e.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Keeps text from the file short and printable inside a message: 50 characters come out as the
    /// first 40 and "...", and a line break becomes a question mark.
    /// </summary>
    private static string Clip(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text.Take(40))
        {
            sb.Append(char.IsControl(c) ? '?' : c);
        }

        return text.Length > 40 ? sb + "..." : sb.ToString();
    }

    // The shortest decimal of the float, held as a double: the file reads short and loads back to the same float.
    private static double Short(float value) => double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>
    /// These names are the file's spelling of each kind, so changing one breaks saved roads. A new
    /// kind needs its own arm, because the last one would write it as "swinger".
    /// </summary>
    internal static string KindName(RoadItemKind kind) => kind switch
    {
        RoadItemKind.Cones => "cones",
        RoadItemKind.Crates => "crates",
        RoadItemKind.Barrier => "barrier",
        RoadItemKind.Spikes => "spikes",
        RoadItemKind.CrashWall => "crash-wall",
        RoadItemKind.Coin => "coin",
        _ => "swinger",
    };

    private static RoadItemKind? KindOf(string name)
    {
        // Searching through KindName keeps the spellings in one place, so reading cannot drift
        // from writing. The comparison is exact: "Cones" gives null, and Check then lists the
        // valid names.
        foreach (var kind in Enum.GetValues<RoadItemKind>())
        {
            if (KindName(kind) == name)
            {
                return kind;
            }
        }

        return null;
    }
}

// ---- the file's shape ------------------------------------------------------------------
// Every field is nullable, so a missing one is reported by name instead of read as zero.

internal sealed class RoadFileData
{
    /// <summary>
    /// The naming policy writes these in camel case, RollerCoasterFix as rollerCoasterFix, so
    /// renaming a property changes the file format.
    /// </summary>
    public string? Format { get; set; }
    public int? Version { get; set; }
    public string? Name { get; set; }
    public int? BasedOn { get; set; }
    public int? Look { get; set; }
    public double? Width { get; set; }
    public int? Segments { get; set; }
    public double? Smoothness { get; set; }
    public double? LoftAngle { get; set; }
    public bool? QuadraticSmooth { get; set; }
    public bool? RollerCoasterFix { get; set; }
    public double? Start { get; set; }
    public double? FinishFromEnd { get; set; }
    public NodeData?[]? Nodes { get; set; }
    public ItemData?[]? Items { get; set; }
}

internal sealed class NodeData
{
    public double? X { get; set; }
    public double? Y { get; set; }
    public double? Z { get; set; }
    public double? Bank { get; set; }
    public bool? Rail { get; set; }
    public string? Tangents { get; set; }
    public double? Left { get; set; }
    public double? Right { get; set; }
}

internal sealed class ItemData
{
    public string? Kind { get; set; }
    public double? Distance { get; set; }
    public double? Offset { get; set; }
    public double? Width { get; set; }
}

// Duplicate or unknown fields mean the file was not written by this game: refused, not guessed at.
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    AllowDuplicateProperties = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    MaxDepth = 8,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(RoadFileData))]
internal sealed partial class RoadJsonContext : JsonSerializerContext;
