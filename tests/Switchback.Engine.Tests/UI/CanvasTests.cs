/*
 * Checks how a canvas turns its own units into window pixels, how anchored and moved elements
 * follow, and which quads and hits result. UiFixture supplies the canvas, whose reference size
 * works out as 800 by 600. Layout has to run after a change before ScreenRect is read, and
 * BuildDrawList has to run before Single can look up an element's command.
 */
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// Match 0 scales by width and 1 by height. Between them the two factors blend by powers: 1600
    /// by 600 gives 2 and 1, and at 0.5 that is the square root of 2 rather than 1.5.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(400, 600, 0f, 0.5f)]
    [InlineData(1600, 600, 0.5f, 1.41421354f)]
    public void The_reference_resolution_scales_to_the_window(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Ui.UpdateLayout();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas measures itself in its own units: a 1600 pixel window at scale 2 is 800 wide.
        Assert.Equal(width / expected, ui.Canvas.Size.X, 2);
        Assert.Equal(height / expected, ui.Canvas.Size.Y, 2);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 960)]
    public void Anchored_corners_stay_on_the_window_corners_at_any_size(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        var corner = ui.AddImage("corner", Vec2.Zero, new Vec2(100, 50));
        // Anchored to the far corner, with the element's own far corner 10 units inside it. Offset
        // and size are both in canvas units, so both grow with the scale.
        corner.RectTransform.Place(Vec2.One, new Vec2(-10, -10), new Vec2(100, 50));
        var stretched = ui.AddImage("bar", Vec2.Zero, Vec2.Zero);
        // The sides not named default to no margin, so the bar fills the full height.
        stretched.RectTransform.Stretch(left: 20, right: 20);
        ui.Ui.UpdateLayout();

        var s = ui.Canvas.ScaleFactor;
        var r = corner.RectTransform.ScreenRect;
        Assert.Equal(width - 10 * s, r.XMax, 2);
        Assert.Equal(height - 10 * s, r.YMax, 2);
        Assert.Equal(100 * s, r.Width, 2);
        Assert.Equal(50 * s, r.Height, 2);

        var bar = stretched.RectTransform.ScreenRect;
        Assert.Equal(20 * s, bar.XMin, 2);
        Assert.Equal(width - 20 * s, bar.XMax, 2);
        Assert.Equal(0, bar.YMin, 2);
        Assert.Equal(height, bar.YMax, 2);
    }

    [Fact]
    public void A_window_resize_moves_anchored_elements_on_the_next_layout()
    {
        using var ui = new UiFixture(800, 600);
        var corner = ui.AddImage("corner", Vec2.Zero, new Vec2(100, 50));
        corner.RectTransform.Place(new Vec2(1, 0), Vec2.Zero, new Vec2(100, 50));
        ui.Ui.UpdateLayout();
        Assert.Equal(800, corner.RectTransform.ScreenRect.XMax, 2);

        ui.Context.Module<RenderModule>().ScreenWidth = 1600;
        ui.Context.Module<RenderModule>().ScreenHeight = 1200;
        // The new window size takes effect here. The scale goes from 1 to 2, so the 100 unit width
        // becomes 200 pixels.
        ui.Ui.UpdateLayout();
        Assert.Equal(1600, corner.RectTransform.ScreenRect.XMax, 2);
        Assert.Equal(200, corner.RectTransform.ScreenRect.Width, 2);
    }

    [Fact]
    public void World_positions_below_a_canvas_are_screen_pixels_and_game_code_may_move_them()
    {
        using var ui = new UiFixture(1600, 1200);
        var icon = ui.AddImage("icon", new Vec2(100, 100), new Vec2(20, 20));
        ui.Ui.UpdateLayout();
        Assert.Equal(new Vec3(200, 200, 0), icon.Transform.Position);

        // An effect moves the element by its transform, as flying icons do.
        icon.Transform.Position = new Vec3(1000, 600, 0);
        ui.Step();
        ui.Ui.UpdateLayout();
        Assert.Equal(1000, icon.Transform.Position.X, 3);
        Assert.Equal(600, icon.Transform.Position.Y, 3);
        // Layout takes the move over instead of putting the icon back: pixels (1000, 600) at scale
        // 2 become (500, 300) in canvas units.
        Assert.Equal(new Vec2(500, 300), icon.RectTransform.AnchoredPosition);
        Assert.True(icon.RectTransform.ContainsScreenPoint(new Vec2(1000, 600)));
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_shape_the_drawn_quad()
    {
        using var ui = new UiFixture();
        var needle = ui.AddImage("needle", new Vec2(400, 300), new Vec2(200, 20));
        needle.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        var bar = ui.AddImage("boost", new Vec2(400, 100), new Vec2(200, 20));
        // With the pivot on the left edge the bar shrinks towards its left end, and a scale of
        // 0.25 leaves 50 of its 200 units.
        bar.RectTransform.Pivot = new Vec2(0, 0.5f);
        bar.Transform.LocalScale = new Vec3(0.25f, 1, 1);
        ui.Ui.BuildDrawList();

        var quad = Single(ui, needle).Bounds;
        Assert.Equal(20, quad.Width, 2);
        Assert.Equal(200, quad.Height, 2);
        Assert.Equal(50, Single(ui, bar).Bounds.Width, 2);

        // The rotated needle is hit along its new length, not across its old one.
        Assert.Same(needle, ui.Ui.Raycast(new Vec2(400, 380)));
        // 80 pixels to the side is inside the unrotated length of 100 either way, but outside the
        // turned needle's 10.
        Assert.Null(ui.Ui.Raycast(new Vec2(480, 300)));
    }

    /// <summary>
    /// Fails unless the graphic produced exactly one command, so it doesn't suit elements that draw
    /// several quads or none.
    /// </summary>
    internal static UiDrawCommand Single(UiFixture ui, Graphic g)
    {
        var found = new List<UiDrawCommand>();
        foreach (var c in ui.Ui.DrawList.Commands)
        {
            if (c.Source == g)
                found.Add(c);
        }
        return Assert.Single(found);
    }
}
