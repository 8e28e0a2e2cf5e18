using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Game.Actors;

namespace Switchback.Content.Race;

/// <summary>
/// Lets the on-screen wheel steer the player's kart: while the wheel is turned the kart takes
/// its steering from the wheel and holds the throttle (a touch player has no pedal); the keys
/// or the stick take over again once the wheel is back at centre.
/// </summary>
public sealed class KartWheelRelay : Component
{
    /// <summary>A control type the kart leaves alone, so the relay's values stand.</summary>
    public const KartScript.ControlType Relayed = (KartScript.ControlType)2;

    public KartScript? Kart;
    public SteeringWheel? Wheel;

    public override void OnFixedUpdate()
    {
        if (Kart == null || Wheel == null)
        {
            return;
        }

        if (SteeringWheel.axis == 0f)
        {
            // Only a kart this relay took over goes back to the keys.
            if (Kart.controlType == Relayed)
            {
                Kart.controlType = KartScript.ControlType.Player;
            }

            return;
        }

        if (Kart.controlType == KartScript.ControlType.Bot)
        {
            return;
        }

        Kart.controlType = Relayed;
        Kart._turnAxis = Mathx.Clamp(SteeringWheel.axis / Wheel.returnValue, -1f, 1f);
        var pedal = Input.GetAxis("Vertical");
        Kart._accelerateAxis = pedal != 0f ? pedal : 1f;
    }
}
