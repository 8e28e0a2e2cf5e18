using Switchback.Engine;
using Switchback.Engine.Physics;

namespace Switchback.Game.Progress;

/// <summary>A trigger volume that switches on celebration effects when anything passes through it.</summary>
public class WinCrackerScript : Component
{
    public SceneObject[] WinCrackerParticle = [];

    public override void OnTriggerBegin(Collider other)
    {
        foreach (var particle in WinCrackerParticle)
        {
            particle?.SetActive(true);
        }
    }
}
