using Switchback.Content.Vehicles;
using Switchback.Engine.UI;

namespace Switchback.Content.Ui;

/// <summary>The texts that tell the player the keys, made from the bindings so they always agree with them.</summary>
public static class KeyHints
{
    /// <summary>Every key: the driving keys, then <paramref name="split"/>, then the others. For the menu and the loading screen.</summary>
    public static string Line(DriverActions? keys = null, string split = "  ·  ")
    {
        keys ??= new DriverActions();
        string K(DriveAction a) => keys.KeyName(a);
        return $"{K(DriveAction.Throttle)}{K(DriveAction.SteerLeft)}{K(DriveAction.Brake)}{K(DriveAction.SteerRight)} or arrows drive  ·  {K(DriveAction.Handbrake)} handbrake  ·  {K(DriveAction.Boost)} boost{split}"
            + $"{K(DriveAction.Reset)} puts the car back  ·  {K(DriveAction.Restart)} restarts  ·  {K(DriveAction.View)} changes the view  ·  Esc pauses";
    }

    /// <summary>The hint shown while the car is stuck.</summary>
    public static string Stuck(string putBackKey) => $"Stuck? Press {putBackKey} to put the car back";
}

/// <summary>Esc (or the gamepad's B) on the screen it sits on presses its way back.</summary>
public sealed class CancelButton : Engine.Component, ICancelHandler
{
    public Button? Target;

    public void OnCancel()
    {
        if (Target is { IsInteractable: true, IsActiveAndEnabled: true } target)
        {
            target.Click();
        }
    }
}
