using System.Globalization;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Game.Ads;
using Switchback.Game.Progress;

namespace Switchback.Content.Ads;

/// <summary>
/// The house cards on offer now: each car the player does not own yet with its ratings, the
/// level after the one they have reached, and the kart race. The first two come from the
/// player's progress, so they are personalised; the kart race is for everyone.
/// </summary>
public sealed class HouseCards : IHouseAdCards
{
    /// <summary>The scene a kart race card opens, when the build list has it.</summary>
    public string KartRaceScene { get; init; } = "kart-race";

    public IReadOnlyList<HouseAdCard> Candidates()
    {
        var cards = new List<HouseAdCard>();
        for (var i = 0; i < CarCatalogue.Count; i++)
        {
            if (PrefsStore.Read(ProgressKeys.OwnedCar(i)) != 1)
            {
                cards.Add(CarCard(CarCatalogue.Cars[i]));
            }
        }

        // One past the level the start button loads: a road the player has not driven yet.
        var ahead = Math.Max(PrefsStore.Read(ProgressKeys.LevelIndexNumber), ProgressKeys.FirstLevelBuildIndex) + 1;
        if (ahead <= ProgressKeys.LastLevelBuildIndex)
        {
            var number = ahead.ToString(CultureInfo.InvariantCulture);
            cards.Add(new HouseAdCard(HouseAdKind.LevelAhead, "Level " + number, "Steeper, narrower, more hairpins. Keep going to get there.", Personalised: true));
        }

        var kart = KartRaceScene;
        var hasKarts = EngineContext.Current.Scenes.HasScene(kart);
        cards.Add(new HouseAdCard(HouseAdKind.KartRace, "Kart race", "Eight karts, three laps, one walled circuit. Can you finish first?", Personalised: false)
        {
            Open = hasKarts ? () => SceneManager.LoadScene(kart) : null,
        });
        return cards;
    }

    private static HouseAdCard CarCard(CarEntry car) =>
        new(HouseAdKind.LockedCar, car.Name, "Not in your garage yet. Buy it there with coins, or claim it at a finish line.", Personalised: true)
        {
            Ratings =
            [
                new CardRating("Power", Share(car.Power, 50f, 70f)),
                new CardRating("Boost", Share(car.Boost, 130f, 175f)),
                new CardRating("Agility", 1f - Share(car.Mass, 1000f, 1300f)),
            ],
            Open = () => SceneManager.LoadScene(ProgressKeys.MenuBuildIndex),
        };

    private static float Share(float value, float low, float high) => Math.Clamp((value - low) / (high - low), 0f, 1f);
}
