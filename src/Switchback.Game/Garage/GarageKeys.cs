/*
 * Turns key presses into calls on whichever garage is wired up. Each frame OnUpdate picks one
 * garage, Read reduces the keyboard to a single Command, and Cars or Bikes checks which panels are
 * showing before calling the garage's own methods. Nothing is remembered between frames, so a
 * press that arrives while a panel blocks it is dropped.
 */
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
    /// <summary>
    /// Takes precedence: when both fields are set, only the car garage gets the keys.
    /// </summary>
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

    private enum Command
    {
        None,
        Previous,
        Next,
        Choose,
        Back,
    }

    /// <summary>
    /// The order is the priority: Esc and Enter going down in the same frame give Back alone.
    /// </summary>
    private static Command Read() =>
        Input.GetKeyDown(Key.Escape) ? Command.Back
        : Input.GetKeyDown(Key.LeftArrow) ? Command.Previous
        : Input.GetKeyDown(Key.RightArrow) ? Command.Next
        : Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter) ? Command.Choose
        : Command.None;

    private static void Cars(Car_Select garage)
    {
        var command = Read();
        // Handled ahead of the panel check below, which would otherwise swallow Esc on the very
        // panels it closes. With both open, one press closes only the coin panel.
        if (command == Command.Back)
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

        switch (command)
        {
            case Command.Previous:
                garage.Pre_Vehicle();
                break;
            case Command.Next:
                garage.Next_Vehicle();
                break;
            // Must precede the plain Choose, which matches whether or not the buy panel shows.
            case Command.Choose when Shown(garage.Buy_Panel):
                garage.Buy_Vehicle();
                break;
            case Command.Choose:
                garage.Select_Car();
                break;
        }
    }

    private static void Bikes(Bike_Select garage)
    {
        // Blocks Esc too, so no menu load is requested over a showing loading screen.
        if (Shown(garage.loadingScreen))
        {
            return;
        }

        switch (Read())
        {
            case Command.Previous:
                garage.Pre_Vehicle();
                break;
            case Command.Next:
                garage.Next_Vehicle();
                break;
            case Command.Choose:
                garage.Select_Bike();
                break;
            case Command.Back:
                SceneLoading.LoadNow(ProgressKeys.MenuBuildIndex);
                break;
        }
    }

    /// <summary>
    /// An unset panel, or one under an inactive parent, counts as hidden.
    /// </summary>
    private static bool Shown(SceneObject? panel) => panel is not null && panel.ActiveInHierarchy;
}
