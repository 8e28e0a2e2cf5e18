using System.Globalization;
using Switchback.Engine;

namespace Switchback.Game.Progress;

/// <summary>
/// The keys under which the player's progress lives in <c>PrefsStore</c>, and the scene
/// build indexes they refer to. Every value is read and written at the moment of use.
/// </summary>
public static class ProgressKeys
{
    /// <summary>The coin balance.</summary>
    public const string TotalCoin = "Total_Coin";

    /// <summary>Index of the car last chosen or bought in the car garage.</summary>
    public const string CurrentVehicle = "Current_Vehicle";

    /// <summary>Index of the bike last chosen in the bike garage.</summary>
    public const string CurrentBike = "Current_Bike";

    /// <summary>Index of the car a level places for the player: the car claimed last.</summary>
    public const string CurrentCar = "Current_Car";

    /// <summary>Build index of the level finished or skipped last.</summary>
    public const string CurrentLevelNumber = "Current_Level_number";

    /// <summary>Build index the level selection's start button loads (0: build index 1).</summary>
    public const string LevelIndexNumber = "Level_index_number";

    /// <summary>Text the owned-car key of a car starts with; the car's index follows it.</summary>
    public const string OwnedCarPrefix = "PrchasedVehicle";

    /// <summary>Build index of the main menu.</summary>
    public const int MenuBuildIndex = 0;

    /// <summary>Build index of the first level.</summary>
    public const int FirstLevelBuildIndex = 1;

    /// <summary>Build index of the last level; the finish and game-over screens wrap from it to the first.</summary>
    public const int LastLevelBuildIndex = 20;

    /// <summary>Build index of the finale scene after the last level.</summary>
    public const int FinaleBuildIndex = 21;

    /// <summary>
    /// The owned-car key of car <paramref name="carIndex"/>: the prefix followed by the plain
    /// decimal digits of the index (car 12 is "PrchasedVehicle12"). 1 under it means owned.
    /// </summary>
    public static string OwnedCar(int carIndex) =>
        OwnedCarPrefix + carIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether the claim screens count car <paramref name="carIndex"/> as the player's own:
    /// its owned-car key reads 1, or it is the car driven now (a fresh profile drives car 0
    /// before the garage ever marks it owned), so the car in hand is never offered again.
    /// </summary>
    public static bool OwnedOrDriven(int carIndex) =>
        PrefsStore.Read(OwnedCar(carIndex)) == 1 || PrefsStore.Read(CurrentCar) == carIndex;

    /// <summary>The level after build index <paramref name="buildIndex"/>, going from the last level back to the first.</summary>
    public static int NextWithWrap(int buildIndex) =>
        buildIndex == LastLevelBuildIndex ? FirstLevelBuildIndex : buildIndex + 1;
}
