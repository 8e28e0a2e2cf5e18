using Switchback.Engine;

namespace Switchback.Game.Ads;

/// <summary>Keeps one interstitial loaded and shows it when a screen raises <see cref="adcounter"/>.</summary>
public class GoogleAdMobController : Component
{
    /// <summary>Request flag shared by the whole game: 1 shows an interstitial on the controller's next frame.</summary>
    public static int adcounter;
}
