namespace Switchback.Engine.Physics;

/// <summary>A shape in the ground plane for flat overlap tests.</summary>
public abstract class Collider2D : Component
{
}
