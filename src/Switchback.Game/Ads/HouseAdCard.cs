namespace Switchback.Game.Ads;

public enum HouseAdKind
{
    /// <summary>The game itself, when nothing else is on offer.</summary>
    Game,
    LockedCar,
    LevelAhead,
    KartRace,
}

/// <summary>One rating bar on a car's card, 0 to 1.</summary>
public readonly record struct CardRating(string Name, float Value);

/// <summary>
/// What a house interstitial promotes. A personalised card is picked from the player's progress
/// and is only shown with consent. <see cref="Open"/> takes the player to the content after a click.
/// </summary>
public sealed record HouseAdCard(HouseAdKind Kind, string Title, string Body, bool Personalised)
{
    public IReadOnlyList<CardRating> Ratings { get; init; } = [];

    public Action? Open { get; init; }

    public static HouseAdCard Fallback { get; } = new(HouseAdKind.Game, "Switchback", "Twenty roads, one finish line each.", Personalised: false);
}

/// <summary>The content's cards on offer now; asked on the main thread each time a card is shown.</summary>
public interface IHouseAdCards
{
    IReadOnlyList<HouseAdCard> Candidates();
}
