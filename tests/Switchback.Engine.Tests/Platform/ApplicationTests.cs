using Switchback.Engine.Hosting;
using Switchback.Engine.Platform;

namespace Switchback.Engine.Tests.Platform;

public class ApplicationTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];

        public void Open(string url) => Opened.Add(url);
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("https://example.org/search?q=racing+games", true)]
    [InlineData("https://example.org/search?q=racing+games%26c%3Dapps", true)]
    [InlineData("https://xn--bcher-kva.example/", true)]
    [InlineData("https://example.org/search?q=racing+games&c=apps", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https://example.org@evil.example/", false)]
    [InlineData("https://exa\u0430mple.org/", false)]
    [InlineData("https://b\u00fccher.example/", false)]
    [InlineData("https://example.org/$(reboot)", false)]
    [InlineData("https://example.org/it's", false)]
    [InlineData("https://example.org/a;b", false)]
    [InlineData("https://example.org/`id`", false)]
    [InlineData("https://10.0.0.1/", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData(" https://example.org/", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("https:///nohost", false)]
    [InlineData("/usr/bin/xdg-open", false)]
    [InlineData("--version", false)]
    [InlineData("", false)]
    public void Only_absolute_https_links_reach_the_opener(string url, bool opened)
    {
        using var host = new HeadlessHost();
        var services = host.Context.Module<ApplicationServices>();
        var opener = new RecordingOpener();
        services.UrlOpener = opener;

        Assert.Equal(opened, Application.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        if (opened)
            Assert.StartsWith("https://", opener.Opened[0]);
        else
            Assert.Contains(host.Log.Lines, l => l.Text.StartsWith("Refused to open link", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_forces_not_reachable_and_the_real_check_answers_without_failing()
    {
        using var host = new HeadlessHost();
        var services = host.Context.Module<ApplicationServices>();
        _ = Application.InternetReachability;

        services.ReachabilityOverride = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
    }

    [Fact]
    public void Quit_and_frame_rate_reach_the_host()
    {
        using var host = new HeadlessHost();
        Application.TargetFrameRate = 300;
        Assert.Equal(300, host.Context.Module<ApplicationServices>().TargetFrameRate);
        Application.Quit();
        Assert.True(host.Context.QuitRequested);
    }
}
