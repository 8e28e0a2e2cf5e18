using Switchback.Engine;
using Switchback.Game.Ads;

namespace Switchback.Content.Ads;

/// <summary>
/// Puts the interstitial controller into a scene that raises the ad flag (the menu and every
/// level), with what the house service needs to draw its cards.
/// </summary>
public static class AdsSetup
{
    public static GoogleAdMobController AddTo()
    {
        var ads = new SceneObject("Ads");
        ads.AddComponent<AdsStage>();
        return ads.AddComponent<GoogleAdMobController>();
    }
}

/// <summary>Makes the run's card overlay and offers the game's own cards, once per run.</summary>
public sealed class AdsStage : Component
{
    public override void OnStart()
    {
        var ads = EngineContext.Current.Module<AdsModule>();
        ads.Cards ??= new HouseCards();
        HouseAdOverlay.Ensure();
    }
}
