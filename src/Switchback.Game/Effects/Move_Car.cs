using Switchback.Engine;

namespace Switchback.Game.Effects;

/// <summary>Drives its object forward along its own forward axis at 15 units per second.</summary>
public class Move_Car : Component
{
    public override void OnUpdate() => Transform.Translate(new Vec3(0f, 0f, 15f * Time.DeltaTime));
}
