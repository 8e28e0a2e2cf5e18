using System.Globalization;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Garage;
using Switchback.Game.Progress;

namespace Switchback.Content.Menu;

/// <summary>
/// The garage's words about the shown car: its name, whether it is yours, driven or how many
/// coins it still needs, the number beside each bar, and the select button's caption. It only
/// reads the garage and the store; the garage owns every write.
/// </summary>
public sealed class GarageReadout : Component
{
    public Car_Select? Garage;
    public string[] Names = [];
    public Text? CarName;
    public Text? Status;
    public Text? SelectCaption;

    /// <summary>The numbers beside the speed, brake, engine and nitro bars.</summary>
    public Text?[] Values = [];

    private (int Shown, int Current, int Coins, bool Owned) _last = (-2, -2, -1, false);

    public override void OnUpdate()
    {
        if (Garage is null || Garage.Vehicle_prefabs.Length == 0)
        {
            return;
        }

        var n = Garage.Vehicle_prefabs.Length;
        var shown = Garage.VehicleIndex < 0 ? n - 1 : Garage.VehicleIndex;
        var current = PrefsStore.Read(ProgressKeys.CurrentVehicle);
        var coins = PrefsStore.Read(ProgressKeys.TotalCoin);
        var owned = shown == 0 || PrefsStore.Read(ProgressKeys.OwnedCar(shown)) == 1;
        var now = (shown, current, coins, owned);
        if (now == _last)
        {
            return;
        }

        _last = now;
        var car = Garage.Vehicle_prefabs[shown];
        if (CarName is not null)
        {
            UiKit.SetText(CarName, shown < Names.Length ? Names[shown].ToUpperInvariant() : "");
        }

        if (Status is not null)
        {
            var need = car.price - coins;
            UiKit.SetText(Status, !owned
                ? need > 0 ? string.Create(CultureInfo.InvariantCulture, $"LOCKED  ·  {need} more coins to buy") : "LOCKED  ·  you can buy it"
                : shown == current ? "IN YOUR GARAGE  ·  DRIVING" : "IN YOUR GARAGE");
        }

        if (SelectCaption is not null)
        {
            UiKit.SetText(SelectCaption, shown == current ? "SELECTED" : "SELECT");
        }

        int[] ratings = [car.speed, car.Break, car.engine, car.nitro];
        for (var i = 0; i < Values.Length && i < ratings.Length; i++)
        {
            if (Values[i] is { } value)
            {
                UiKit.SetText(value, ratings[i].ToString(CultureInfo.InvariantCulture));
            }
        }
    }
}
