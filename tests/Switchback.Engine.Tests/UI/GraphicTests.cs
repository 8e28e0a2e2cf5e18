/*
 * Checks what images and text labels become once BuildDrawList has run: the bounds and UVs of
 * filled quads, one text run per wrapped line, and the bytes allocated on the way. Each test makes
 * its own UiFixture, sets properties on a graphic, builds the draw list and only then reads the
 * commands back, often picking them by Source or Kind. With the fixture's default 800x600 window
 * the canvas scale is 1, so canvas points and screen pixels agree; the wrapping tests use
 * 1600x1200 for a scale of 2.
 */
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, never side by side.
/// </summary>
[Collection(AllocationCounting.Name)]
public class GraphicTests
{
    /// <summary>
    /// The NaN row needs handling of its own: Math.Clamp returns NaN for NaN, so a plain clamp
    /// would not give the 0 expected here.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_within_0_and_1_and_shapes_the_quad(float set, float expected)
    {
        using var ui = new UiFixture();
        var bar = ui.AddImage("speed bar", new Vec2(400, 300), new Vec2(200, 20));
        bar.Type = ImageType.Filled;
        bar.FillAmount = set;
        Assert.Equal(expected, bar.FillAmount);

        ui.Ui.BuildDrawList();
        var quads = ui.Ui.DrawList.Commands.ToArray().Where(c => c.Source == bar).ToArray();
        // An empty fill adds no command at all, rather than a quad of zero width, so there is
        // nothing left to measure.
        if (expected == 0)
        {
            Assert.Empty(quads);
            return;
        }
        var q = Assert.Single(quads);
        // The bar is 200 wide around x 400, so it starts at 300 and by default fills from there.
        // At 0.75 the quad is 150 wide and its right-hand U is 0.75, which crops the picture
        // instead of squeezing it.
        Assert.Equal(300, q.Bounds.XMin, 3);
        Assert.Equal(200 * expected, q.Bounds.Width, 3);
        Assert.Equal(expected, q.Uv.Z, 5);
    }

    [Fact]
    public void A_fill_from_the_right_keeps_the_right_edge()
    {
        using var ui = new UiFixture();
        var bar = ui.AddImage("bar", new Vec2(400, 300), new Vec2(200, 20));
        bar.Type = ImageType.Filled;
        bar.FillOrigin = FillOrigin.RightOrTop;
        bar.FillAmount = 0.25f;
        ui.Ui.BuildDrawList();
        var q = CanvasTests.Single(ui, bar);
        // The right edge stays at 400 + 100 = 500 while the left one moves: 0.25 of 200 leaves 50,
        // and the left-hand U becomes 1 - 0.25 = 0.75.
        Assert.Equal(500, q.Bounds.XMax, 3);
        Assert.Equal(50, q.Bounds.Width, 3);
        Assert.Equal(0.75f, q.Uv.X, 5);
    }

    [Fact]
    public void Text_wraps_inside_its_rect_and_aligns_each_line()
    {
        // Twice the reference resolution in both directions, so the scale is 2: the font of 20
        // becomes 40, the width of 120 becomes 240 and the centre x of 400 becomes 800.
        using var ui = new UiFixture(1600, 1200);
        var so = new SceneObject("label");
        so.Transform.SetParent(ui.Canvas.Transform, false);
        so.AddComponent<RectTransform>().Place(Vec2.Zero, new Vec2(400, 300), new Vec2(120, 100), new Vec2(0.5f, 0.5f));
        var text = so.AddComponent<Text>();
        text.Value = "Claim your new car";
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        ui.Ui.BuildDrawList();

        var runs = ui.Ui.DrawList.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).ToArray();
        Assert.True(runs.Length >= 2, "the line is wider than the rect and wraps");
        // Joining with a space gives the whole text back only if each break falls between words
        // and the space at the break belongs to neither run.
        Assert.Equal("Claim your new car", string.Join(" ", runs.Select(r => r.Chars.ToString())));
        foreach (var r in runs)
        {
            // Font size follows the canvas scale; each line is centred on the rect's centre.
            Assert.Equal(40, r.FontSize);
            Assert.True(r.Width <= 240 + 1e-3f);
            Assert.Equal(800, r.Origin.X + r.Width / 2, 2);
        }
        Assert.True(runs[0].Origin.Y > runs[1].Origin.Y, "later lines sit lower");
    }

    [Fact]
    public void Text_set_from_a_builder_or_characters_lays_out_and_reads_back_as_the_same_string()
    {
        using var ui = new UiFixture(1600, 1200);
        // The labels share one rect and one style, so any difference between their runs can come
        // only from how the text was set. They overlap on screen, which is why Runs tells them
        // apart by Source.
        Text Label(string name)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(ui.Canvas.Transform, false);
            so.AddComponent<RectTransform>().Place(Vec2.Zero, new Vec2(400, 300), new Vec2(120, 100), new Vec2(0.5f, 0.5f));
            var label = so.AddComponent<Text>();
            label.FontSize = 20;
            label.Alignment = TextAnchor.MiddleCenter;
            return label;
        }

        var byValue = Label("value");
        var byBuilder = Label("builder");
        var byChars = Label("chars");
        var builder = new System.Text.StringBuilder("Claim your new car");
        byValue.Value = builder.ToString();
        byBuilder.SetText(builder);
        // The first 18 characters are exactly "Claim your new car"; the rest checks that the label
        // takes the span's length and not the whole string behind it.
        byChars.SetText("Claim your new car and more".AsSpan(0, 18));

        // The builder is copied: changing it later does not change the label.
        builder.Clear().Append("changed");
        ui.Ui.BuildDrawList();

        // Reads the list as last built, so BuildDrawList has to come before the first call.
        UiDrawCommand[] Runs(Text t) => [.. ui.Ui.DrawList.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text && c.Source == t)];
        var expected = Runs(byValue);
        Assert.True(expected.Length >= 2, "the line wraps");
        foreach (var other in new[] { byBuilder, byChars })
        {
            var runs = Runs(other);
            Assert.Equal(expected.Select(r => r.Chars.ToString()), runs.Select(r => r.Chars.ToString()));
            Assert.Equal(expected.Select(r => r.Width), runs.Select(r => r.Width));
            Assert.Equal(expected.Select(r => r.Origin.Y), runs.Select(r => r.Origin.Y));
            Assert.Equal(byValue.PreferredWidth, other.PreferredWidth);
            Assert.Equal("Claim your new car", other.Value);
        }

        // A shorter text reuses the buffer; setting a string afterwards wins over it.
        byChars.SetText("Go".AsSpan());
        // Chars must end with the new text: two characters, with nothing left over from the 18 set
        // before.
        Assert.Equal("Go", byChars.Chars.ToString());
        byChars.Value = "Stop";
        Assert.Equal("Stop", byChars.Chars.ToString());
    }

    [Fact]
    public void A_burst_of_images_shown_in_play_takes_its_draw_commands_without_growing_the_list()
    {
        using var ui = new UiFixture();
        var icons = new Image[200];
        for (var i = 0; i < icons.Length; i++)
        {
            // Twenty icons to a row, 30 points apart, so icon 25 lands in column 5 of row 1 at
            // (170, 50) and the last one at (590, 290), still inside the canvas.
            icons[i] = ui.AddImage($"Icon{i}", new Vec2(20 + (i % 20 * 30), 20 + (i / 20 * 30)), new Vec2(24, 24));
            icons[i].Enabled = false;
        }

        // One-time costs of a first build fall here, outside the measured one. The icons are
        // disabled by now, so room for 200 commands cannot come from having drawn them before.
        ui.Ui.BuildDrawList();
        foreach (var icon in icons)
        {
            icon.Enabled = true;
        }

        // This counter only grows and covers just the current thread, so the difference is exactly
        // what the build allocated on it, whatever the garbage collector does meanwhile.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Ui.BuildDrawList();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this count the test would also pass if the icons were not drawn, since drawing
        // nothing allocates nothing.
        Assert.Equal(icons.Length, ui.Ui.DrawList.Count);
    }

    [Fact]
    public void A_counter_label_growing_from_one_digit_to_eleven_allocates_only_at_its_first_set()
    {
        using var ui = new UiFixture();
        var so = new SceneObject("coins");
        so.Transform.SetParent(ui.Canvas.Transform, false);
        var label = so.AddComponent<Text>();
        label.SetText("0".AsSpan());
        // The strings exist before the counter is read, and AsSpan allocates nothing, so only
        // SetText is measured. The last one is the longest an int can give, 11 characters, and
        // must fit in what the set of "0" left behind.
        var shownTexts = new[] { "50", "100", "1050", "10050", "2147483647", "-2147483648" };
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var shown in shownTexts)
        {
            label.SetText(shown.AsSpan());
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("-2147483648", label.Chars.ToString());
    }

    /// <summary>
    /// The rect is 200x100 around (400, 300), so it spans x 300 to 500 and y 250 to 350 with y up:
    /// the upper left corner is (300, 350) and the lower right one (500, 250).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 300f, 350f)]
    [InlineData(TextAnchor.LowerRight, 500f, 250f)]
    public void Text_alignment_places_the_line_at_the_chosen_corner(TextAnchor anchor, float edgeX, float edgeY)
    {
        using var ui = new UiFixture();
        var so = new SceneObject("gear");
        so.Transform.SetParent(ui.Canvas.Transform, false);
        so.AddComponent<RectTransform>().Place(Vec2.Zero, new Vec2(400, 300), new Vec2(200, 100), new Vec2(0.5f, 0.5f));
        var text = so.AddComponent<Text>();
        text.Value = "N";
        text.FontSize = 30;
        text.Alignment = anchor;
        ui.Ui.BuildDrawList();
        var run = CanvasTests.Single(ui, text);
        var b = run.Bounds;
        if (anchor == TextAnchor.UpperLeft)
        {
            Assert.Equal(edgeX, b.XMin, 2);
            // Across, the text must touch the edge; in height it may keep up to 10 pixels from it
            // but must not cross it.
            Assert.True(b.YMax <= edgeY && b.YMax > edgeY - 10);
        }
        else
        {
            Assert.Equal(edgeX, b.XMax, 2);
            Assert.True(b.YMin >= edgeY && b.YMin < edgeY + 10);
        }
    }
}
