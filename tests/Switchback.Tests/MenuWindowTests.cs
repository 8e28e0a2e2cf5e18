namespace Switchback.Tests;

public sealed class MenuWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("switchback-menu-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    public void The_menu_window_shows_the_garage_with_the_red_starting_car_on_its_turntable(int width, int height)
    {
        GameProcess.RequireWindow();
        var shot = Path.Combine(_folder, "menu.png");
        var (exit, _, error) = GameProcess.Run(
            ["--frames", "90", "--width", $"{width}", "--height", $"{height}", "--screenshot", shot, "--prefs", Path.Combine(_folder, "prefs.json")],
            window: true);

        Assert.True(exit == 0, error);
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        int X(float share) => (int)(share * width);
        int Y(float share) => (int)(share * height);

        // The starting car's red paint fills a good part of the stage right of the car panel.
        var paint = png.ShareIn(X(0.47f), Y(0.37f), X(0.3f), Y(0.33f), p => p.R > 130 && p.G < 90 && p.B < 80 && p.R > 2 * p.G);
        Assert.True(paint > 0.15, $"only {paint:P0} of the car's place is red");

        // The orange rim of the turntable shows below it, the orange PLAY button at the bottom right.
        var rim = png.ShareIn(X(0.35f), Y(0.72f), X(0.5f), Y(0.12f), p => p.R > 150 && p.G is > 60 and < 170 && p.B < 70);
        Assert.True(rim > 0.1, $"only {rim:P0} of the turntable's rim is orange");
        var play = png.Pixel(X(0.8f), Y(0.9f));
        Assert.True(play.R > 180 && play.G is > 80 and < 170 && play.B < 80, $"PLAY pixel {play}");

        // The car panel on the left is dark, with the green select button in it.
        var select = png.Pixel(X(0.12f), Y(0.67f));
        Assert.True(select.G > 130 && select.R < 120, $"select pixel {select}");
        Assert.True(png.DistinctColours() > 2000, "the picture has too few colours to be the lit stage");
    }
}
