using Switchback.Engine;

namespace Switchback.Game.Ads;

/// <summary>The player's answer on the consent form, kept in the prefs under its own key.</summary>
public enum AdConsentChoice
{
    NotAsked = 0,
    Accepted = 1,
    Declined = 2,
}

public static class AdConsent
{
    /// <summary>Not a progress key: the consent form writes it, the ad service reads it.</summary>
    public const string Key = "ads_consent";

    public static AdConsentChoice Read() => PrefsStore.Read(Key) switch
    {
        1 => AdConsentChoice.Accepted,
        2 => AdConsentChoice.Declined,
        _ => AdConsentChoice.NotAsked,
    };

    public static void Write(AdConsentChoice choice) => PrefsStore.Write(Key, (int)choice);

    /// <summary>Only a yes allows cards picked from the player's progress.</summary>
    public static bool AllowsPersonalised(AdConsentChoice choice) => choice == AdConsentChoice.Accepted;
}
