namespace Switchback.Game.Ads;

/// <summary>How requests treat the player as a child; the values are the platform's own.</summary>
public enum ChildDirectedTag
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

/// <summary>Applies to every request made after it is set.</summary>
public sealed record RequestConfiguration(ChildDirectedTag TagForChildDirectedTreatment = ChildDirectedTag.Unspecified);

/// <summary>A plain request: no keywords, extras or options.</summary>
public sealed class AdRequest
{
}

/// <summary>What initialisation reports when it is done; the controller does not look inside.</summary>
public sealed class InitStatus
{
}

/// <summary>A load or show failure.</summary>
public sealed class AdError(string message)
{
    public string GetMessage() => message;

    public override string ToString() => message;
}

/// <summary>What an impression earned: an amount in the smallest unit of a currency.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>
/// The advertising platform the ad controller talks to. Callbacks and ad events reach the game
/// on the main thread, whatever thread the platform does its work on.
/// </summary>
public interface IAdPlatform
{
    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Calls back once initialisation is done; loads may be requested before that.</summary>
    void Initialize(Action<InitStatus> onComplete);

    AdRequest BuildAdRequest();

    /// <summary>The callback gets the loaded ad, or a load error, or neither.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
}

/// <summary>One full-screen ad and its events.</summary>
public interface IInterstitialAd
{
    event Action? Opened;

    event Action? Closed;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action<AdError>? FailedToShow;

    event Action<AdValue>? Paid;

    bool CanShowAd();

    /// <summary>Full-screen display until the player closes it.</summary>
    void Show();

    void Destroy();
}
