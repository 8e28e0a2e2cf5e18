using Switchback.Engine;

namespace Switchback.Game.Driving;

/// <summary>Pushes the vertices of one mesh near an impact point, the core of a car's dents.</summary>
internal static class MeshDent
{
    /// <summary>
    /// Dents <paramref name="vertices"/> (in the mesh object's space) in place; false when no
    /// vertex lay within range. Positions are placed in the world with the mesh object's pose
    /// and the car's scale; the push goes back into mesh space through the mesh's rotation.
    /// With <paramref name="rest"/> (the undented vertices) each vertex ends at most
    /// <paramref name="maxPush"/> from its rest position, however many impacts add up.
    /// </summary>
    public static bool Apply(
        Span<Vec3> vertices,
        Vec3 meshPosition,
        Quat meshRotation,
        Vec3 carScale,
        Vec3 carPosition,
        Vec3 origin,
        float force,
        float sqrRange,
        float maxMoveDelta,
        float impactDirManipulator,
        ReadOnlySpan<Vec3> rest = default,
        float maxPush = float.PositiveInfinity)
    {
        force = Mathx.Clamp01(force);
        if (!(sqrRange > 0f))
        {
            return false;
        }

        var toLocal = Quat.Inverse(meshRotation);
        var moved = false;
        for (var i = 0; i < vertices.Length; i++)
        {
            var w = meshPosition + (meshRotation * Vec3.Scale(vertices[i], carScale));
            var d = w - origin;
            var sqr = d.SqrMagnitude;
            if (sqr >= sqrRange)
            {
                continue;
            }

            var flat = carPosition - w;
            flat.Y = 0f;
            var s = Mathx.Clamp01(sqr / sqrRange);
            var move = force * (1f - s) * maxMoveDelta;
            var dir = Vec3.Slerp(d, flat, impactDirManipulator).Normalized;
            vertices[i] += toLocal * (dir * move);
            if (i < rest.Length)
            {
                vertices[i] = rest[i] + Vec3.ClampMagnitude(vertices[i] - rest[i], maxPush);
            }

            moved = true;
        }

        return moved;
    }
}
