/*
 * Checks glyph advances that TrueTypeAdvances.Read takes straight from the bytes of the font files
 * under assets/fonts. Read gets the file and the codepoints wanted, and its result scales an
 * advance to a pixel size on request. The tests cover fractional values, codepoints without an
 * advance, and damaged files, for which Read returns null.
 */
namespace Switchback.Engine.Raylib.Tests;

public class TrueTypeAdvancesTests
{
    private static readonly int[] s_text = [.. "More games".Select(c => (int)c)];

    private static byte[] Font(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file));

    [Theory]
    // Read off the bold face's tables by hand: units × size / (ascent − descent), 2048 to the em.
    [InlineData(' ', 14f, 2.74f)]
    [InlineData('M', 14f, 10.78f)]
    [InlineData('e', 14f, 6.89f)]
    [InlineData(' ', 18f, 3.52f)]
    [InlineData('g', 18f, 9.40f)]
    public void Advances_keep_the_fraction_raylib_rounds_away(char c, float size, float expected)
    {
        var advances = TrueTypeAdvances.Read(Font(RaylibFonts.BoldFile), s_text);
        Assert.NotNull(advances);
        Assert.Equal(expected, advances.Advance(c, size)!.Value, 0.01f);
    }

    [Fact]
    public void Only_the_codepoints_asked_for_and_in_the_font_have_an_advance()
    {
        var advances = TrueTypeAdvances.Read(Font(RaylibFonts.RegularFile), [.. s_text, 0x10FFFF, 0x0E01])!;
        // The 's' is in s_text; 'x' was not asked for, and the two added codepoints were asked for
        // but have no glyph in this face.
        Assert.NotNull(advances.Advance('s', 20f));
        Assert.Null(advances.Advance('x', 20f));
        Assert.Null(advances.Advance(0x10FFFF, 20f));
        Assert.Null(advances.Advance(0x0E01, 20f));
    }

    [Fact]
    public void A_file_that_is_not_a_readable_font_gives_none_instead_of_failing()
    {
        var font = Font(RaylibFonts.RegularFile);
        var noise = new byte[4096];
        new System.Random(7).NextBytes(noise);
        var pointsPastTheEnd = (byte[])font.Clone();

        // Every table record's offset far past the end of the file.
        for (var i = 0; i < ((font[4] << 8) | font[5]); i++)
        {
            // A table record is 16 bytes after a 12-byte header, with its big-endian offset at
            // byte 8, so 0x7F in the top byte puts the table some two billion bytes in.
            pointsPastTheEnd[12 + (16 * i) + 8] = 0x7F;
        }

        // The table directory whole, the tables it lists gone.
        var directoryOnly = font[..(12 + (16 * ((font[4] << 8) | font[5])))];
        // The 11-byte slice stops one byte short of the header.
        foreach (var bad in new[] { [], font[..11], directoryOnly, noise, pointsPastTheEnd })
        {
            Assert.Null(TrueTypeAdvances.Read(bad, s_text));
        }
    }
}
