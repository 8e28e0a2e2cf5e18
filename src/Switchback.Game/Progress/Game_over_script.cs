using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Ads;

namespace Switchback.Game.Progress;

/// <summary>
/// A crash object: the player's vehicle running into it raises the crash flag for the level's
/// game-over screen and asks for an interstitial right away.
/// </summary>
public class Game_over_script : Component
{
    public override void OnCollisionBegin(Collision collision) => Contact(collision.SceneObject);

    // A crash volume laid out as a trigger (a drop off the road) ends the level the same way;
    // the car is known by its body, whichever of its colliders touches.
    public override void OnTriggerBegin(Collider other) => Contact(other.AttachedRigidbody?.SceneObject ?? other.SceneObject);

    private static void Contact(SceneObject? other)
    {
        if (other is not null && other.Tag == "Vehicle")
        {
            game_over_handler.Gameover_var = 1;
            GoogleAdMobController.adcounter = 1;
        }
    }
}
