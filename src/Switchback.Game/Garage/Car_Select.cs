using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Progress;

namespace Switchback.Game.Garage;

/// <summary>
/// The main menu's car garage: steps through the cars on the stage with their rating bars and
/// prices, buys and chooses cars, spins the view around the shown car, and switches between the
/// menu, the level selection and the free-coin panel. Its own object is the one the spin turns.
/// </summary>
public class Car_Select : Component
{
    /// <summary>One car of the garage, in the order of the car index space.</summary>
    [Serializable]
    public sealed record CarPrefab
    {
        public SceneObject? vehicle;
        public int price;
        public int speed;
        public int Break;
        public int engine;
        public int nitro;
    }

    public Text? Total_Coin;
    public SceneObject? Buy_Panel;
    public SceneObject? Next_btn;
    public SceneObject? Mainmenu;
    public SceneObject? Level_selection_panel;
    public SceneObject? Free_Coin_Panel;
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public Text? vehicle_cost;
    public CarPrefab[] Vehicle_prefabs = [];
    private int vehicle_index;
    private float x;
    public Image? spec_speed;
    public Image? spec_break;
    public Image? spec_engine;
    public Image? spec_nitro;

    /// <summary>The page <see cref="More_Games"/> opens: the project's other games.</summary>
    public string More_Games_Url = DefaultMoreGamesUrl;

    /// <summary>The page <see cref="Privacy_policy"/> opens.</summary>
    public string Privacy_Policy_Url = DefaultPrivacyPolicyUrl;

    public const string DefaultMoreGamesUrl = "https://switchback-game.example/games";
    public const string DefaultPrivacyPolicyUrl = "https://switchback-game.example/privacy";

    // The balance last written into the text, so an unchanged balance builds no new string.
    private int? shownBalance;

    /// <summary>The shown car: 0 to n − 1, or −1 for the last car after stepping onto it.</summary>
    public int VehicleIndex => vehicle_index;

    /// <summary>The current spin, in degrees per frame.</summary>
    public float Spin => x;

    private int Count => Vehicle_prefabs.Length;

    private int Shown => vehicle_index < 0 ? Count - 1 : vehicle_index;

    public override void OnStart()
    {
        ShowBalance();
        var current = PrefsStore.Read(ProgressKeys.CurrentVehicle);

        // A list shortened since the car was chosen falls back to the starting car.
        if (current < 0 || current >= Count)
        {
            current = 0;
        }

        Model(current, true);
        vehicle_index = current;
        Buy_Panel?.SetActive(false);
        specification();
    }

    public override void OnUpdate()
    {
        ShowBalance();
        x = GarageSpin.Step(x, cameraRotateSpeed, Transform, vehicleRoot);
    }

    public void specification()
    {
        if (Count == 0)
        {
            return;
        }

        var car = Vehicle_prefabs[Shown];
        Fill(spec_speed, car.speed);
        Fill(spec_break, car.Break);
        Fill(spec_engine, car.engine);
        Fill(spec_nitro, car.nitro);
    }

    public void Next_Vehicle()
    {
        var n = Count;
        if (n == 0)
        {
            return;
        }

        var i = vehicle_index + 1;
        if (i > n - 1)
        {
            i = 0;
        }

        vehicle_index = i;
        OfferOrSell(i);

        // Wrapped round: the starting car is always offered as owned.
        if (i != n - 1 && i == 0)
        {
            ShowSelect();
            Model(n - 1, false);
        }

        specification();
        Model(i, true);
        if (i > 0)
        {
            Model(i - 1, false);
        }

        if (i == n - 1)
        {
            vehicle_index = -1;
        }
    }

    public void Pre_Vehicle()
    {
        var n = Count;
        if (n == 0)
        {
            return;
        }

        var k = vehicle_index - 1;
        if (k < 0)
        {
            // Hidden before the last car is shown, so a one-car list keeps its car on the stage.
            Model(0, false);
            Model(n - 1, true);
            vehicle_index = n - 1;
            specification();
            OfferOrSell(n - 1);
            return;
        }

        vehicle_index = k;
        OfferOrSell(k);
        if (k == 0)
        {
            ShowSelect();
        }

        specification();
        Model(k, true);
        Model(k + 1, false);
    }

    public void Select_Car()
    {
        if (Count == 0)
        {
            return;
        }

        if (vehicle_index == -1)
        {
            vehicle_index = Count - 1;
        }

        MakeCurrent(vehicle_index);
        if (vehicle_index == 0)
        {
            PrefsStore.Write(ProgressKeys.OwnedCar(0), 1);
        }
    }

    public void Buy_Vehicle()
    {
        if (Count == 0)
        {
            return;
        }

        if (vehicle_index == -1)
        {
            vehicle_index = Count - 1;
        }

        var price = Vehicle_prefabs[vehicle_index].price;
        var coins = PrefsStore.Read(ProgressKeys.TotalCoin);
        if (coins < price)
        {
            return;
        }

        ShowSelect();
        PrefsStore.Write(ProgressKeys.TotalCoin, coins - price);
        MakeCurrent(vehicle_index);
        PrefsStore.Write(ProgressKeys.OwnedCar(vehicle_index), 1);
    }

    public void Next_Scene()
    {
        Mainmenu?.SetActive(false);
        Level_selection_panel?.SetActive(true);
    }

    public void Back_menu()
    {
        Mainmenu?.SetActive(true);
        Level_selection_panel?.SetActive(false);
    }

    public void Free_coins() => Free_Coin_Panel?.SetActive(true);

    public void Cross_btn() => Free_Coin_Panel?.SetActive(false);

    /// <summary>The free-coin panel grants no coins.</summary>
    public void Claim_25()
    {
    }

    /// <summary>The free-coin panel grants no coins.</summary>
    public void Claim_75()
    {
    }

    public void Quit_Game() => Application.Quit();

    public void More_Games() => Application.OpenUrl(More_Games_Url);

    public void Privacy_policy() => Application.OpenUrl(Privacy_Policy_Url);

    // A car chosen or bought here is also the car the next level places; otherwise a car bought
    // with coins could never be driven.
    private static void MakeCurrent(int index)
    {
        PrefsStore.Write(ProgressKeys.CurrentVehicle, index);
        PrefsStore.Write(ProgressKeys.CurrentCar, index);
    }

    private void OfferOrSell(int index)
    {
        if (PrefsStore.Read(ProgressKeys.OwnedCar(index)) == 1)
        {
            ShowSelect();
            return;
        }

        Buy_Panel?.SetActive(true);
        Next_btn?.SetActive(false);
        if (vehicle_cost is not null)
        {
            vehicle_cost.Value = Vehicle_prefabs[index].price.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void ShowSelect()
    {
        Buy_Panel?.SetActive(false);
        Next_btn?.SetActive(true);
    }

    private void Model(int index, bool active)
    {
        if (index >= 0 && index < Count)
        {
            Vehicle_prefabs[index]?.vehicle?.SetActive(active);
        }
    }

    private void ShowBalance()
    {
        var coins = PrefsStore.Read(ProgressKeys.TotalCoin);
        if (Total_Coin is not null && coins != shownBalance)
        {
            Total_Coin.Value = coins.ToString(CultureInfo.InvariantCulture);
            shownBalance = coins;
        }
    }

    private static void Fill(Image? bar, int rating)
    {
        if (bar is not null)
        {
            bar.FillAmount = rating / 100f;
        }
    }
}
