/*
 * Reads the two font files once, then builds a raylib font atlas the first time a size and weight
 * is needed and keeps it until Dispose. Measuring and drawing both pick an atlas through AtlasSize
 * and Load, then scale it to the exact size asked for. Both add up the same per-character advances
 * from Loaded, so text laid out by its measured width lands where expected. Dispose frees GPU
 * textures, so it has to run while the window is still open.
 */
using System.Numerics;
using Raylib_cs;
using Switchback.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Switchback.Engine.Raylib;

/// <summary>
/// The bundled typeface (regular and bold), rasterised at each pixel size asked for so text
/// stays crisp at any window size. Needs a window: raylib uploads each atlas as a texture.
/// </summary>
public sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    public const string RegularFile = "Inter_400Regular.ttf";
    public const string BoldFile = "Inter_700Bold.ttf";

    // Sizes above this are drawn scaled from the largest atlas.
    private const int MaxAtlasSize = 160;

    /// <summary>
    /// Shared by the atlases and the advance tables, so both cover the same characters.
    /// </summary>
    private static readonly int[] s_codepoints = BuildCodepoints();
    private readonly Dictionary<(int Size, bool Bold), Loaded> _fonts = [];
    private readonly byte[]? _regular;
    private readonly byte[]? _bold;
    private readonly TrueTypeAdvances? _regularAdvances;
    private readonly TrueTypeAdvances? _boldAdvances;

    public RaylibFonts(string? fontFolder = null)
    {
        var folder = fontFolder ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        _regular = TryRead(Path.Combine(folder, RegularFile));
        // Bold falls back to the regular file, but not the reverse: without the regular file,
        // regular text uses raylib's font even if the bold file loaded.
        _bold = TryRead(Path.Combine(folder, BoldFile)) ?? _regular;
        _regularAdvances = _regular is null ? null : TrueTypeAdvances.Read(_regular, s_codepoints);
        _boldAdvances = _bold is null ? null : TrueTypeAdvances.Read(_bold, s_codepoints);
    }

    /// <summary>False when the font files are missing: text then uses raylib's built-in bitmap font.</summary>
    public bool HasBundledFont => _regular is not null;

    /// <summary>The font to draw <paramref name="pixelSize"/> text with, and the size to pass to raylib.</summary>
    public Font Get(float pixelSize, bool bold, out float drawSize)
    {
        // The atlas may be larger or smaller than the text, so callers must hand drawSize to
        // raylib rather than the font's own base size.
        drawSize = MathF.Max(1f, pixelSize);
        return Load(AtlasSize(drawSize), bold).Font;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, bool bold) => Measure(text, pixelSize, bold);

    public float LineHeight(int pixelSize) => pixelSize * 1.2f;

    /// <summary>Width in pixels of one line, without allocating.</summary>
    public float Measure(ReadOnlySpan<char> text, float pixelSize, bool bold)
    {
        if (text.IsEmpty)
        {
            return 0f;
        }

        var loaded = Load(AtlasSize(pixelSize), bold);
        // Advances are in atlas pixels: 200-pixel text uses the 160 atlas, so they are scaled by
        // 1.25.
        var scale = pixelSize / loaded.Font.BaseSize;
        float width = 0;
        foreach (var c in text)
        {
            width += loaded.Advance(c);
        }

        return width * scale;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/> (pixels, y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float pixelSize, RlColor color, bool bold)
    {
        var loaded = Load(AtlasSize(pixelSize), bold);
        var font = loaded.Font;
        var scale = pixelSize / font.BaseSize;
        var x = position.X;
        foreach (var c in text)
        {
            var index = loaded.IndexOf(c);
            // Blanks draw nothing but still move the pen below.
            if (c != ' ' && c != '\t')
            {
                // Rounding to whole pixels keeps glyphs sharp. It applies only to the drawn
                // position; x keeps its fraction, so errors do not build up along the line.
                Raylib_cs.Raylib.DrawTextCodepoint(font, index < 0 ? '?' : c, new Vector2(MathF.Round(x), MathF.Round(position.Y)), pixelSize, color);
            }

            x += loaded.Advance(c) * scale;
        }
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
        {
            // raylib owns its built-in font, so entries that fell back to it are not unloaded
            // here.
            if (f.Owned)
            {
                Raylib_cs.Raylib.UnloadFont(f.Font);
            }
        }

        _fonts.Clear();
    }

    /// <summary>
    /// Up to 48, each whole size has its own atlas; above that, sizes round up to a multiple of 8
    /// to limit how many are built. So 20.3 gives 21, 49 gives 56, and 200 is held to 160.
    /// </summary>
    private static int AtlasSize(float pixelSize)
    {
        var size = (int)MathF.Ceiling(pixelSize);
        if (size > 48)
        {
            size = (size + 7) / 8 * 8;
        }

        return Math.Clamp(size, 6, MaxAtlasSize);
    }

    private Loaded Load(int size, bool bold)
    {
        if (_fonts.TryGetValue((size, bold), out var loaded))
        {
            return loaded;
        }

        var data = bold ? _bold : _regular;
        Font font;
        var owned = false;
        if (data is not null)
        {
            // raylib warns about every glyph taller than the nominal size (| and accents): not news.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", data, size, s_codepoints, s_codepoints.Length);
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // A font without glyphs counts as a failed load and is replaced by the built-in one.
            owned = font.GlyphCount > 0;
            if (owned)
            {
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            else
            {
                font = Raylib_cs.Raylib.GetFontDefault();
            }
        }
        else
        {
            font = Raylib_cs.Raylib.GetFontDefault();
        }

        // The file's advances describe the bundled typeface only, so a fallback font gets none and
        // uses its own glyph metrics.
        loaded = new Loaded(font, owned, owned ? (bold ? _boldAdvances : _regularAdvances) : null);
        // Fallbacks are cached too, so a failed load is not tried again on every draw.
        _fonts[(size, bold)] = loaded;
        return loaded;
    }

    /// <summary>
    /// A missing or unreadable file gives null, which leads to a fallback font instead of a failed
    /// start.
    /// </summary>
    private static byte[]? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        // Skips the control codes 127 to 159, then takes in accented Latin letters.
        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7]);
        // 0x00D7 already lies in the second range, so duplicates are dropped.
        return list.Distinct().ToArray();
    }

    private sealed unsafe class Loaded
    {
        private readonly Dictionary<char, int> _index = [];
        private readonly float[] _asciiAdvance = new float[128];

        private readonly TrueTypeAdvances? _advances;

        public Loaded(Font font, bool owned, TrueTypeAdvances? advances)
        {
            Font = font;
            Owned = owned;
            _advances = advances;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                // Text is looked up one char at a time, so glyphs beyond the 16-bit range could
                // never be found and are left out.
                var value = font.Glyphs[i].Value;
                if (value is >= 0 and <= char.MaxValue)
                {
                    _index[(char)value] = i;
                }
            }

            // Must come last in the constructor: ComputeAdvance reads the font, the index and the
            // advances set above.
            for (var c = 0; c < 128; c++)
            {
                _asciiAdvance[c] = ComputeAdvance((char)c);
            }
        }

        public Font Font { get; }

        public bool Owned { get; }

        public int IndexOf(char c) => _index.TryGetValue(c, out var i) ? i : -1;

        public float Advance(char c) => c < 128 ? _asciiAdvance[c] : ComputeAdvance(c);

        private float ComputeAdvance(char c)
        {
            var i = IndexOf(c);
            // An unknown character takes the width of '?', which is what Draw shows for it; a font
            // without even that uses half its base size.
            if (i < 0)
            {
                i = IndexOf('?');
                if (i < 0)
                {
                    return Font.BaseSize * 0.5f;
                }
            }

            // Asks by the glyph's own value, not by c, so a substituted '?' gets its own advance.
            if (_advances?.Advance(Font.Glyphs[i].Value, Font.BaseSize) is { } exact)
            {
                return exact;
            }

            var glyph = Font.Glyphs[i];
            // A zero advance means the font stores none, as in raylib's built-in font, so the
            // glyph's width and offset stand in.
            return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[i].Width + glyph.OffsetX;
        }
    }
}
