using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Game.Ads;

namespace Switchback.Game.Tests.Ads;

/// <summary>
/// A scripted advertising platform: it records what the controller asks in order and holds each
/// load's callback until the test answers it, synchronously, on the test's thread.
/// </summary>
internal sealed class ScriptedPlatform : IAdPlatform
{
    public List<string> Calls { get; } = [];

    public List<Action<IInterstitialAd?, AdError?>> PendingLoads { get; } = [];

    public List<string> AdUnits { get; } = [];

    public RequestConfiguration? Configuration { get; private set; }

    public Action<InitStatus>? InitCallback { get; private set; }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        Calls.Add("configure");
        Configuration = configuration;
    }

    public void Initialize(Action<InitStatus> onComplete)
    {
        Calls.Add("initialize");
        InitCallback = onComplete;
    }

    public AdRequest BuildAdRequest()
    {
        Calls.Add("request");
        return new AdRequest();
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        Calls.Add("load");
        AdUnits.Add(adUnitId);
        PendingLoads.Add(onLoaded);
    }

    /// <summary>Answers the oldest pending load.</summary>
    public void Answer(IInterstitialAd? ad, AdError? error = null)
    {
        var callback = PendingLoads[0];
        PendingLoads.RemoveAt(0);
        callback(ad, error);
    }

    public ScriptedAd Fill(bool canShow = true)
    {
        var ad = new ScriptedAd(Calls) { Ready = canShow };
        Answer(ad);
        return ad;
    }
}

internal sealed class ScriptedAd(List<string> calls) : IInterstitialAd
{
    private static int s_next;

    public event Action? Opened;

    public event Action? Closed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action<AdError>? FailedToShow;

    public event Action<AdValue>? Paid;

    public int Id { get; } = Interlocked.Increment(ref s_next);

    public bool Ready { get; set; }

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    public bool CanShowAd() => Ready && !Destroyed;

    public void Show()
    {
        Shows++;
        calls.Add("show");
    }

    public void Destroy()
    {
        Destroyed = true;
        calls.Add("destroy");
    }

    public void RaiseOpened() => Opened?.Invoke();

    public void RaiseClosed() => Closed?.Invoke();

    public void RaiseImpression() => ImpressionRecorded?.Invoke();

    public void RaiseClicked() => Clicked?.Invoke();

    public void RaiseFailedToShow(string message) => FailedToShow?.Invoke(new AdError(message));

    public void RaisePaid(string currency, long value) => Paid?.Invoke(new AdValue(currency, value));
}

/// <summary>
/// Holds the house service's waits until the test releases them, then runs each on a thread of
/// its own and joins it: the work really happens off the main thread, at a moment the test picks.
/// </summary>
internal sealed class ManualWorker : IAdWorker
{
    private readonly List<Action> _pending = [];

    public List<TimeSpan> Delays { get; } = [];

    public List<int> Threads { get; } = [];

    public int Pending
    {
        get
        {
            lock (_pending)
            {
                return _pending.Count;
            }
        }
    }

    public void Run(TimeSpan delay, Action work)
    {
        lock (_pending)
        {
            Delays.Add(delay);
            _pending.Add(work);
        }
    }

    /// <summary>Runs every wait queued so far on worker threads; returns how many ran.</summary>
    public int Release()
    {
        Action[] works;
        lock (_pending)
        {
            works = [.. _pending];
            _pending.Clear();
        }

        foreach (var work in works)
        {
            var thread = new Thread(() =>
            {
                lock (Threads)
                {
                    Threads.Add(Environment.CurrentManagedThreadId);
                }

                work();
            });
            thread.Start();
            if (!thread.Join(TimeSpan.FromSeconds(10)))
            {
                throw new TimeoutException("A worker did not finish.");
            }
        }

        return works.Length;
    }
}

/// <summary>A headless game with one scene holding an ad controller over the given platform.</summary>
internal sealed class AdWorld : IDisposable
{
    public AdWorld(IAdPlatform? platform = null, AdsSettings? settings = null, ManualWorker? worker = null, IHouseAdCards? cards = null)
    {
        Host = new HeadlessHost(1);
        Ads = Host.Context.Module<AdsModule>();
        if (settings is not null)
        {
            Ads.Settings = settings;
        }

        if (worker is not null)
        {
            Ads.Worker = worker;
        }

        Ads.Cards = cards;
        if (platform is not null)
        {
            Ads.Platform = platform;
        }

        Host.NewScene("Level1", 1);
        Controller = AddController();
    }

    public HeadlessHost Host { get; }

    public AdsModule Ads { get; }

    public GoogleAdMobController Controller { get; private set; }

    public HouseAdService House => Ads.House!;

    public static GoogleAdMobController AddController() => new SceneObject("AdMob").AddComponent<GoogleAdMobController>();

    public void Step() => Host.Step(1f / 60f);

    public void Frames(int count) => Host.Run(count, 1f / 60f);

    /// <summary>The ad lines logged since the start, in order.</summary>
    public string[] AdLines() =>
        [.. Host.Log.Lines.Where(l => l.Level == LogLevel.Info && (l.Text.Contains("Interstitial", StringComparison.Ordinal) || l.Text.StartsWith("Initialization", StringComparison.Ordinal))).Select(l => l.Text)];

    /// <summary>The ad lines logged from this point on.</summary>
    public Func<string[]> Mark()
    {
        var from = AdLines().Length;
        return () => AdLines()[from..];
    }

    public void Dispose() => Host.Dispose();
}
