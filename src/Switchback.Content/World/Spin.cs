using Switchback.Engine;

namespace Switchback.Content.World;

/// <summary>Turns its object slowly about the vertical.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 30f;

    public override void OnUpdate() => Transform.Rotate(new Vec3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
}
