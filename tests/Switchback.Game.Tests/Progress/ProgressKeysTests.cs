/*
 * Pins the texts of the saved-progress keys and the step from one level to the next, as plain
 * input and output checks that need no running game.
 */
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Progress;

public sealed class ProgressKeysTests
{
    [Theory]
    [InlineData(0, "PrchasedVehicle0")]
    [InlineData(7, "PrchasedVehicle7")]
    [InlineData(12, "PrchasedVehicle12")]
    [InlineData(105, "PrchasedVehicle105")]
    public void Owned_car_key_is_the_prefix_followed_by_the_plain_digits(int car, string key) =>
        Assert.Equal(key, ProgressKeys.OwnedCar(car));

    [Fact]
    public void Key_texts_are_the_ones_existing_saves_use()
    {
        // The literals are paired with the constants by position, so both lists must keep the same
        // order. Changing a constant's text would leave values in existing saves unread.
        Assert.Equal(
            ["Total_Coin", "Current_Vehicle", "Current_Bike", "Current_Car", "Current_Level_number", "Level_index_number"],
            [ProgressKeys.TotalCoin, ProgressKeys.CurrentVehicle, ProgressKeys.CurrentBike, ProgressKeys.CurrentCar, ProgressKeys.CurrentLevelNumber, ProgressKeys.LevelIndexNumber]);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(19, 20)]
    [InlineData(20, 1)]
    public void The_level_after_the_last_is_the_first(int level, int next) =>
        Assert.Equal(next, ProgressKeys.NextWithWrap(level));
}
