using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Progress;

namespace Switchback.Game.Garage;

/// <summary>
/// The garages from the keyboard: ← and → step through the vehicles, Enter chooses the shown one
/// (or buys a locked car), Esc closes the open panel or leaves the bike garage for the menu.
/// </summary>
public class GarageKeys : Component
{
    public Car_Select? cars;
    public Bike_Select? bikes;

    public override void OnUpdate()
    {
        if (cars is not null)
        {
            Cars(cars);
        }
        else if (bikes is not null)
        {
            Bikes(bikes);
        }
    }

    private static void Cars(Car_Select garage)
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            if (Shown(garage.Free_Coin_Panel))
            {
                garage.Cross_btn();
            }
            else if (Shown(garage.Level_selection_panel))
            {
                garage.Back_menu();
            }

            return;
        }

        // Only the garage's own screen answers; the level selection and the coin panel have their own buttons.
        if (Shown(garage.Free_Coin_Panel) || Shown(garage.Level_selection_panel) || (garage.Mainmenu is { } menu && !menu.ActiveInHierarchy))
        {
            return;
        }

        if (Input.GetKeyDown(Key.LeftArrow))
        {
            garage.Pre_Vehicle();
        }
        else if (Input.GetKeyDown(Key.RightArrow))
        {
            garage.Next_Vehicle();
        }
        else if (Confirm())
        {
            if (Shown(garage.Buy_Panel))
            {
                garage.Buy_Vehicle();
            }
            else
            {
                garage.Select_Car();
            }
        }
    }

    private static void Bikes(Bike_Select garage)
    {
        if (Shown(garage.loadingScreen))
        {
            return;
        }

        if (Input.GetKeyDown(Key.LeftArrow))
        {
            garage.Pre_Vehicle();
        }
        else if (Input.GetKeyDown(Key.RightArrow))
        {
            garage.Next_Vehicle();
        }
        else if (Confirm())
        {
            garage.Select_Bike();
        }
        else if (Input.GetKeyDown(Key.Escape))
        {
            SceneLoading.LoadNow(ProgressKeys.MenuBuildIndex);
        }
    }

    private static bool Confirm() => Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter);

    private static bool Shown(SceneObject? panel) => panel is not null && panel.ActiveInHierarchy;
}
