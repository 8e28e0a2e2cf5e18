using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Coins;

/// <summary>
/// A coin in the level, a 2D trigger in the ground plane: whatever 2D collider enters it makes it
/// vanish at once and burst into flying icons at its place on the screen.
/// </summary>
public class CollectableItem : Component
{
    public int _quantity = 1;

    // The coin goes at the end of the frame; a second collider entering before then finds it taken.
    private bool collected;

    public override void OnTriggerBegin2D(Collider2D other)
    {
        if (collected)
        {
            return;
        }

        collected = true;
        var controller = CollectingEffectController._instance;
        if (controller is null || controller.IsDestroyed)
        {
            Log.Error("CollectableItem: the scene has no CollectingEffectController, so this coin credits nothing.");
        }
        else if (Camera.Main is { } camera)
        {
            controller.CollectItemAtPosition(_quantity, camera.WorldToScreenPoint(Transform.Position));
        }
        else
        {
            // Without a camera there is no screen point: the icons rise from where the last ones did.
            controller.CollectItem(_quantity);
        }

        SceneObject.Destroy(SceneObject);
    }
}
