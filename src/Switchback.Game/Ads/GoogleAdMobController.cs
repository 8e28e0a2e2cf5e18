using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Ads;

/// <summary>
/// Keeps one interstitial loaded and shows it when a screen raises <see cref="adcounter"/>.
/// Screens only raise the flag; the controller acts on its next frame.
/// </summary>
public class GoogleAdMobController : Component
{
    /// <summary>Request flag shared by the whole game: 1 shows an interstitial on the controller's next frame.</summary>
    public static int adcounter;

    /// <summary>The ad of the last successful load, whatever happened to it since.</summary>
    /// <remarks>Runtime state: a copy of a scene's controller starts without an ad.</remarks>
    [NonSerialized]
    public IInterstitialAd? interstitialAd;

    public UiEvent OnAdOpeningEvent = new();

    public UiEvent OnAdClosedEvent = new();

    private static AdsModule Ads => EngineContext.Current.Module<AdsModule>();

    private static IAdPlatform Platform => Ads.Platform;

    // The ad's event handlers, made as the controller starts, so an answer in play subscribes without garbage.
    private Action? _onOpened;
    private Action? _onClosed;
    private Action? _onImpression;
    private Action? _onClicked;
    private Action<AdError>? _onFailedToShow;
    private Action<AdValue>? _onPaid;

    // The service fails with the same few errors: a failure's line is made once for each in a row.
    private static readonly FailureLine s_failedLoad = new("Interstitial ad failed to load with error: ");

    public override void OnStart()
    {
        _onOpened = OnOpened;
        _onClosed = OnClosed;
        _onImpression = OnImpression;
        _onClicked = OnClicked;
        _onFailedToShow = OnFailedToShow;
        _onPaid = OnPaid;

        // A request raised before this controller's first frame (in the scene before) is dropped.
        adcounter = 0;
        Platform.SetRequestConfiguration(new RequestConfiguration(ChildDirectedTag.Unspecified));
        Platform.Initialize(HandleInitCompleteAction);

        // Loads may go out before initialisation is done.
        RequestAndLoadInterstitialAd();
    }

    public override void OnUpdate()
    {
        if (adcounter != 1)
        {
            return;
        }

        ShowInterstitialAd();
        adcounter = 0;

        // Also how a failed load is retried.
        RequestAndLoadInterstitialAd();
    }

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus("Requesting Interstitial ad.");

        // The handle stays until the next successful load.
        interstitialAd?.Destroy();
        Platform.LoadInterstitial(Ads.Settings.AdUnitId, CreateAdRequest(), OnLoaded);
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            interstitialAd.Show();
        }
        else
        {
            PrintStatus("Interstitial ad is not ready yet.");
        }
    }

    public void DestroyInterstitialAd() => interstitialAd?.Destroy();

    public void LoadUmpScene() => SceneManager.LoadScene("GoogleUmpScene");

    internal AdRequest CreateAdRequest() => Platform.BuildAdRequest();

    internal static void PrintStatus(string message) => Log.Info(message);

    internal static void HandleInitCompleteAction(InitStatus initstatus) => PrintStatus("Initialization complete.");

    private void OnLoaded(IInterstitialAd? ad, AdError? error)
    {
        if (error is not null)
        {
            PrintStatus(s_failedLoad.For(error.GetMessage()));
            return;
        }

        if (ad is null)
        {
            PrintStatus("Interstitial ad failed to load.");
            return;
        }

        PrintStatus("Interstitial ad loaded.");
        interstitialAd = ad;
        ad.Opened += _onOpened ??= OnOpened;
        ad.Closed += _onClosed ??= OnClosed;
        ad.ImpressionRecorded += _onImpression ??= OnImpression;
        ad.Clicked += _onClicked ??= OnClicked;
        ad.FailedToShow += _onFailedToShow ??= OnFailedToShow;
        ad.Paid += _onPaid ??= OnPaid;
    }

    private void OnOpened()
    {
        PrintStatus("Interstitial ad opening.");
        OnAdOpeningEvent.Invoke();
    }

    private void OnClosed()
    {
        PrintStatus("Interstitial ad closed.");
        RequestAndLoadInterstitialAd();
        OnAdClosedEvent.Invoke();
    }

    private static void OnImpression() => PrintStatus("Interstitial ad recorded an impression.");

    private static void OnClicked() => PrintStatus("Interstitial ad recorded a click.");

    private static void OnFailedToShow(AdError error) =>
        PrintStatus("Interstitial ad failed to show with error: " + error.GetMessage());

    private static void OnPaid(AdValue value) =>
        PrintStatus(string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}",
            "Interstitial ad received a paid event.", value.CurrencyCode, value.Value));

    /// <summary>A prefix and the last message it was joined with: the same message again makes no new string.</summary>
    private sealed class FailureLine(string prefix)
    {
        private readonly Lock _gate = new();
        private string? _message;
        private string _line = "";

        public string For(string message)
        {
            lock (_gate)
            {
                if (_message is null || !string.Equals(message, _message, StringComparison.Ordinal))
                {
                    _message = message;
                    _line = prefix + message;
                }

                return _line;
            }
        }
    }
}
