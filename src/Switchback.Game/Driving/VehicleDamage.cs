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

    /// <summary>
    /// Points a dent must keep away from, such as the car's camera views: a vertex may move at
    /// most half its distance to the nearest of them, so no view ever looks into a crumpled panel.
    /// </summary>
    public Transform?[] keepClear = [];

    // Undented vertices per mesh, taken as the car starts (or at the first dent of a mesh set later).
    private readonly Dictionary<Mesh, (Vec3[] Vertices, float MaxPush, float[] Caps)> _rest = [];

    public override void OnCreate()
    {
        meshfilters = optionalMeshList.Length > 0 ? optionalMeshList : GetComponentsInChildren<MeshFilter>();
        sqrDemRange = demolutionRange * demolutionRange;
    }

    // The undented shapes are taken as the car starts (its views to keep clear are set by then),
    // so the first hard hit in play copies no meshes.
    public override void OnStart()
    {
        foreach (var filter in meshfilters)
        {
            if (filter is not null && !filter.IsDestroyed && filter.Mesh is { } mesh)
            {
                RestOf(filter, mesh, mesh.Vertices);
            }
        }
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
            var (rest, maxPush, caps) = RestOf(filter, mesh, vertices);
            if (MeshDent.Apply(vertices, t.Position, t.Rotation, carScale, carPosition, originPos, force, sqrDemRange, maxMoveDelta, impactDirManipulator, rest, maxPush, caps))
            {
                mesh.MarkChanged();
                mesh.RecalculateBounds();
            }
        }
    }

    private (Vec3[] Vertices, float MaxPush, float[] Caps) RestOf(MeshFilter filter, Mesh mesh, Vec3[] vertices)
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
        var entry = (rest, MathF.Max(0f, maxDentShare) * MathF.Max(size.X, MathF.Max(size.Y, size.Z)), CapsNearViews(filter.Transform, rest));
        _rest[mesh] = entry;
        return entry;
    }

    // Half of each rest vertex's distance to the nearest point kept clear, in mesh units.
    private float[] CapsNearViews(Transform mesh, Vec3[] rest)
    {
        if (keepClear.Length == 0)
        {
            return [];
        }

        var scale = mesh.LossyScale;
        var unit = MathF.Max(1e-6f, MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
        var caps = new float[rest.Length];
        for (var i = 0; i < rest.Length; i++)
        {
            var world = mesh.TransformPoint(rest[i]);
            var nearest = float.PositiveInfinity;
            foreach (var point in keepClear)
            {
                if (point is not null && !point.IsDestroyed)
                {
                    nearest = MathF.Min(nearest, Vec3.Distance(world, point.Position));
                }
            }

            caps[i] = 0.5f * nearest / unit;
        }

        return caps;
    }
}
