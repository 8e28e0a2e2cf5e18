namespace Switchback.Engine.Physics;

/// <summary>A contact between two colliders, as the callbacks receive it.</summary>
public class Collision
{
}
