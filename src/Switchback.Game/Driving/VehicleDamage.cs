using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Driving;

/// <summary>Dents the car's meshes where it is hit hard enough, with a crash sound.</summary>
public sealed class VehicleDamage : Component
{
    public float maxMoveDelta = 1f;
    public float maxCollisionStrength = 50f;
    public float YforceDamp = 0.1f;
    public float demolutionRange = 0.5f;
    public float impactDirManipulator;
    public MeshFilter?[] optionalMeshList = [];
    public AudioSource? crashSound;
    public MeshFilter?[] meshfilters = [];
    public float sqrDemRange;
    public Vec3 colPointToMe;
    public float colStrength;

    /// <summary>
    /// The farthest any vertex may end from where it started, over all impacts, as a share of
    /// its mesh's largest extent: a dent stays a dent and never grows into a spike.
    /// </summary>
    public float maxDentShare = 0.1f;

    // Undented vertices per mesh, taken at its first dent.
    private readonly Dictionary<Mesh, (Vec3[] Vertices, float MaxPush)> _rest = [];

    public override void OnCreate()
    {
        meshfilters = optionalMeshList.Length > 0 ? optionalMeshList : GetComponentsInChildren<MeshFilter>();
        sqrDemRange = demolutionRange * demolutionRange;
    }

    public override void OnCollisionBegin(Collision collision)
    {
        if (collision.ContactCount == 0)
        {
            return;
        }

        var contact = collision.GetContact(0);
        Impact(collision.RelativeVelocity, contact.Point, contact.Normal);
    }

    /// <summary>An impact at a contact point: its strength, then the crash sound and a dent unless it is too close or too soon.</summary>
    internal void Impact(Vec3 relativeVelocity, Vec3 point, Vec3 normal)
    {
        var v = relativeVelocity;
        v.Y *= YforceDamp;
        colPointToMe = Transform.Position - point;
        colStrength = v.Magnitude * Vec3.Dot(normal, colPointToMe.Normalized);

        // Hits at the car's own centre (its wheels on the ground) and hits during a crash sound leave no dent.
        if (colPointToMe.Magnitude > 1f && !(crashSound?.IsPlaying ?? false))
        {
            if (crashSound is not null)
            {
                crashSound.Volume = colStrength / 200f;
                crashSound.Play();
            }

            OnMeshForce(point, Mathx.Clamp01(colStrength / maxCollisionStrength));
        }
    }

    public void OnMeshForce(Vec4 originPosAndForce) =>
        OnMeshForce(new Vec3(originPosAndForce.X, originPosAndForce.Y, originPosAndForce.Z), originPosAndForce.W);

    /// <summary>Pushes the vertices within <see cref="demolutionRange"/> of a point; force 0 to 1.</summary>
    public void OnMeshForce(Vec3 originPos, float force)
    {
        force = Mathx.Clamp01(force);
        var carPosition = Transform.Position;
        var carScale = Transform.LocalScale;
        foreach (var filter in meshfilters)
        {
            if (filter is null || filter.IsDestroyed || filter.Mesh is not { } mesh)
            {
                continue;
            }

            var t = filter.Transform;
            var vertices = mesh.Vertices;
            var (rest, maxPush) = RestOf(mesh, vertices);
            if (MeshDent.Apply(vertices, t.Position, t.Rotation, carScale, carPosition, originPos, force, sqrDemRange, maxMoveDelta, impactDirManipulator, rest, maxPush))
            {
                mesh.MarkChanged();
                mesh.RecalculateBounds();
            }
        }
    }

    private (Vec3[] Vertices, float MaxPush) RestOf(Mesh mesh, Vec3[] vertices)
    {
        if (_rest.TryGetValue(mesh, out var known) && known.Vertices.Length == vertices.Length)
        {
            return known;
        }

        var rest = (Vec3[])vertices.Clone();
        var min = rest.Length > 0 ? rest[0] : Vec3.Zero;
        var max = min;
        foreach (var v in rest)
        {
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
        }

        var size = max - min;
        var entry = (rest, MathF.Max(0f, maxDentShare) * MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        _rest[mesh] = entry;
        return entry;
    }
}
