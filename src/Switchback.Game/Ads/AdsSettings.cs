namespace Switchback.Game.Ads;

/// <summary>
/// The ad slot and how the house ad service behaves. <see cref="AdsOff"/> makes every load fail
/// to fill, so tests and recordings can run without cards.
/// </summary>
public sealed record AdsSettings
{
    public string AdUnitId { get; init; } = "switchback/house/interstitial";

    /// <summary>How long a load (and initialisation) takes on the worker.</summary>
    public TimeSpan LoadLatency { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>Share of loads that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seeds the fill draws and the choice of card, so a run can be repeated.</summary>
    public int Seed { get; init; }

    /// <summary>Unscaled seconds before a shown card can be closed.</summary>
    public float CloseCountdownSeconds { get; init; } = 3f;

    /// <summary>The currency of the paid event; house cards earn nothing.</summary>
    public string CurrencyCode { get; init; } = "USD";

    public bool AdsOff { get; init; }
}
