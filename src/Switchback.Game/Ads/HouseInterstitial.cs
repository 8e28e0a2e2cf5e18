namespace Switchback.Game.Ads;

/// <summary>One house interstitial: loaded, shown once, closed by the player after its countdown.</summary>
public sealed class HouseInterstitial : IInterstitialAd
{
    private readonly HouseAdService _service;

    internal HouseInterstitial(HouseAdService service, string adUnitId, bool personalised)
    {
        _service = service;
        AdUnitId = adUnitId;
        Personalised = personalised;
    }

    public event Action? Opened;

    public event Action? Closed;

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action<AdError>? FailedToShow;

    public event Action<AdValue>? Paid;

    internal enum Phase
    {
        Loading,
        Ready,
        Showing,
        Shown,
    }

    public string AdUnitId { get; }

    /// <summary>Whether consent allowed a card picked from the player's progress.</summary>
    public bool Personalised { get; }

    /// <summary>What is on screen; set when the ad is shown.</summary>
    public HouseAdCard? Card { get; private set; }

    /// <summary>Unscaled seconds until the close button appears.</summary>
    public float CloseCountdown { get; internal set; }

    public bool CanClose => State == Phase.Showing && CloseCountdown <= 0f;

    public bool IsShowing => State == Phase.Showing;

    public bool IsDestroyed { get; private set; }

    public bool WasClicked { get; internal set; }

    internal Phase State { get; private set; }

    public bool CanShowAd() => State == Phase.Ready && !IsDestroyed;

    public void Show() => _service.Show(this);

    /// <summary>The player followed the card; after closing it takes them to the content.</summary>
    public bool Click() => _service.Click(this);

    /// <summary>The close button or Esc; refused while the countdown runs.</summary>
    public bool Close() => _service.Close(this);

    /// <summary>It can no longer be shown; a card on screen stays until the player closes it.</summary>
    public void Destroy() => IsDestroyed = true;

    internal void MarkLoaded()
    {
        if (State == Phase.Loading)
        {
            State = Phase.Ready;
        }
    }

    internal void BeginShow(HouseAdCard card, float countdown)
    {
        Card = card;
        CloseCountdown = countdown;
        State = Phase.Showing;
    }

    internal void EndShow() => State = Phase.Shown;

    internal void RaiseOpened() => Opened?.Invoke();

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaiseImpression() => ImpressionRecorded?.Invoke();

    internal void RaiseClicked() => Clicked?.Invoke();

    internal void RaiseFailedToShow(AdError error) => FailedToShow?.Invoke(error);

    internal void RaisePaid(AdValue value) => Paid?.Invoke(value);
}
