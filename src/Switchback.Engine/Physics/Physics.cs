using Switchback.Engine.Physics.Internal;

namespace Switchback.Engine.Physics;

/// <summary>The running game's physics: gravity, the layer collision matrix and ray casts.</summary>
public static class Physics
{
    /// <summary>Layer 2 is left out of ray casts by default.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = ~0;

    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsWorld World => PhysicsWorld.Of(EngineContext.Current);

    public static Vec3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether ray casts report triggers when they do not say.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Colliders on these two layers pass through each other (and their 2D colliders ignore each other).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>. Colliders the ray
    /// starts inside are not hit. A zero direction hits nothing.
    /// </summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers, ignore: null);

    /// <summary>As <see cref="Raycast(Vec3, Vec3, out RaycastHit, float, int, QueryTriggerInteraction)"/>, passing through the colliders of <paramref name="ignore"/>.</summary>
    public static bool Raycast(Vec3 origin, Vec3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggers, Rigidbody? ignore)
    {
        hit = default;
        var dir = direction.Normalized;
        if (dir == Vec3.Zero || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }

        var world = World;
        if (!world.CastRay(origin.ToJ(), dir.ToJ(), maxDistance, unchecked((uint)layerMask), world.QueryHitsTriggers(queryTriggers), ignore?.Body,
            out var collider, out var normal, out var distance))
        {
            return false;
        }

        hit = new RaycastHit
        {
            Point = origin + (dir * distance),
            Normal = normal.ToVec3().Normalized,
            Distance = distance,
            Collider = collider,
        };
        return true;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);
}
