using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;

namespace Switchback.Game.Ads;

/// <summary>
/// A local ad service that serves the game's own cards; nothing leaves the machine. Its waits
/// run on a worker and everything they produce is posted to the main thread, so all state here
/// is main-thread state. While a card shows, game time stops and the sound is held.
/// </summary>
public sealed class HouseAdService : IAdPlatform
{
    private readonly MainThreadQueue _mainThread;
    private readonly IAdWorker _worker;
    private readonly System.Random _fill;
    private readonly System.Random _pick;
    private readonly List<Action<InitStatus>> _initCallbacks = [];
    private readonly List<Action> _waitingForInit = [];
    private readonly HashSet<string> _shownCards = [];

    // Initialisation reports nothing inside, so every callback gets the same status.
    private readonly InitStatus _initStatus = new();
    private InitState _init;
    private float _savedTimeScale;
    private bool _savedPause;

    public HouseAdService(AdsSettings settings, MainThreadQueue mainThread, IAdWorker worker)
    {
        Settings = settings;
        _mainThread = mainThread;
        _worker = worker;
        _fill = new System.Random(settings.Seed);
        _pick = new System.Random(unchecked(settings.Seed * 31 + 7));
    }

    private enum InitState
    {
        NotStarted,
        Running,
        Done,
    }

    public AdsSettings Settings { get; set; }

    /// <summary>Where the cards on offer come from; the game's own card when none is set.</summary>
    public IHouseAdCards? Cards { get; set; }

    public RequestConfiguration Configuration { get; private set; } = new();

    public bool IsInitialized => _init == InitState.Done;

    /// <summary>The consent read for the last load request.</summary>
    public AdConsentChoice Consent { get; private set; }

    /// <summary>The ad on screen, if any; its card is what the presentation draws.</summary>
    public HouseInterstitial? Showing { get; private set; }

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void Initialize(Action<InitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (_init == InitState.Done)
        {
            _mainThread.Post(() => onComplete(_initStatus));
            return;
        }

        _initCallbacks.Add(onComplete);
        StartInit();
    }

    public AdRequest BuildAdRequest() => new();

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);

        // Decided here, on the main thread, so a seeded run fills the same loads every time.
        Consent = AdConsent.Read();
        HouseInterstitial? ad = null;
        AdError? error = null;
        if (Settings.AdsOff)
        {
            error = new AdError("No fill: ads are switched off.");
        }
        else if (_fill.NextDouble() < Settings.FillRate)
        {
            ad = new HouseInterstitial(this, adUnitId, AdConsent.AllowsPersonalised(Consent));
        }
        else
        {
            error = new AdError("No fill.");
        }

        void Deliver()
        {
            ad?.MarkLoaded();
            onLoaded(ad, error);
        }

        // Made with the request, so a load that waited for initialisation starts without garbage.
        Action deliver = Deliver;
        Action post = () => _mainThread.Post(deliver);
        void Start() => _worker.Run(Settings.LoadLatency, post);

        if (_init == InitState.Done)
        {
            Start();
        }
        else
        {
            // A load asked for before initialisation goes out once it is done.
            _waitingForInit.Add(Start);
            StartInit();
        }
    }

    /// <summary>Once a frame: the close countdown runs on unscaled time (game time is stopped), and Esc closes.</summary>
    public void Tick(float unscaledDeltaTime)
    {
        if (Showing is not { } ad)
        {
            return;
        }

        ad.CloseCountdown = MathF.Max(0f, ad.CloseCountdown - unscaledDeltaTime);
        if (ad.CanClose && Input.GetKeyDown(Key.Escape))
        {
            Close(ad);
        }
    }

    internal void Show(HouseInterstitial ad)
    {
        var refusal = ad.State != HouseInterstitial.Phase.Ready ? "The ad is not loaded."
            : ad.IsDestroyed ? "The ad was destroyed."
            : Showing is not null ? "Another ad is showing."
            : null;
        if (refusal is not null)
        {
            var error = new AdError(refusal);
            _mainThread.Post(() => ad.RaiseFailedToShow(error));
            return;
        }

        _savedTimeScale = Time.TimeScale;
        _savedPause = AudioListener.Pause;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        Showing = ad;
        ad.BeginShow(ChooseCard(ad.Personalised), Settings.CloseCountdownSeconds);
        _mainThread.Post(ad.RaiseOpened);
        _mainThread.Post(ad.RaiseImpression);
    }

    internal bool Click(HouseInterstitial ad)
    {
        if (Showing != ad || ad.WasClicked)
        {
            return false;
        }

        ad.WasClicked = true;
        _mainThread.Post(ad.RaiseClicked);
        return true;
    }

    internal bool Close(HouseInterstitial ad)
    {
        if (Showing != ad || !ad.CanClose)
        {
            return false;
        }

        Showing = null;
        ad.EndShow();
        Time.TimeScale = _savedTimeScale;
        AudioListener.Pause = _savedPause;
        var value = new AdValue(Settings.CurrencyCode, 0);
        _mainThread.Post(() => ad.RaisePaid(value));
        _mainThread.Post(ad.RaiseClosed);
        if (ad.WasClicked && ad.Card?.Open is { } open)
        {
            _mainThread.Post(open);
        }

        return true;
    }

    private void StartInit()
    {
        if (_init != InitState.NotStarted)
        {
            return;
        }

        _init = InitState.Running;
        _worker.Run(Settings.LoadLatency, () => _mainThread.Post(FinishInit));
    }

    private void FinishInit()
    {
        _init = InitState.Done;
        foreach (var callback in _initCallbacks)
        {
            callback(_initStatus);
        }

        _initCallbacks.Clear();
        foreach (var start in _waitingForInit)
        {
            start();
        }

        _waitingForInit.Clear();
    }

    // Something the player has not been shown yet; without consent only cards not drawn from their progress.
    private HouseAdCard ChooseCard(bool personalised)
    {
        var allowed = (Cards?.Candidates() ?? []).Where(c => personalised || !c.Personalised).ToList();
        if (allowed.Count == 0)
        {
            return HouseAdCard.Fallback;
        }

        var fresh = allowed.Where(c => !_shownCards.Contains(KeyOf(c))).ToList();
        if (fresh.Count == 0)
        {
            _shownCards.ExceptWith(allowed.Select(KeyOf));
            fresh = allowed;
        }

        var card = fresh[_pick.Next(fresh.Count)];
        _shownCards.Add(KeyOf(card));
        return card;
    }

    private static string KeyOf(HouseAdCard card) => card.Kind + "/" + card.Title;
}
