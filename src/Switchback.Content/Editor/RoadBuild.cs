using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;
using Switchback.Game.Spline;

namespace Switchback.Content.Editor;

/// <summary>
/// Builds a saved road into the scene the way a level is built: the lofted road with its
/// kerbs and rails, the items by distance along it, the start and the finish. The editor and
/// the road run build from the same calls, so the road driven is the road edited.
/// </summary>
public static class RoadBuild
{
    /// <summary>The road's lofted surfaces, posts and lamps; the former's options and the nodes' tangents come from the document.</summary>
    public static (SplineFormer Former, RoadPath Path) Road(RoadDocument road)
    {
        // In a running scene a former made on a live object would wake before its nodes exist
        // and make two of its own; under an inactive holder it wakes with the road complete.
        var holder = new SceneObject("Saved Road");
        holder.SetActive(false);
        var shape = new RoadShape(
            [.. road.Nodes.Select(n => n.Position)],
            [.. road.Nodes.Select(n => n.Bank)],
            road.RailSpans(),
            road.Width,
            LevelTheme.For(road.Look),
            road.Segments,
            former => Apply(road, former))
        {
            Parent = holder.Transform,
        };
        var built = LevelLand.BuildRoad(shape);
        holder.SetActive(true);
        return built;
    }

    /// <summary>The document's former options and node tangents, onto a former whose nodes are in place.</summary>
    public static void Apply(RoadDocument road, SplineFormer former)
    {
        former.Coefficient = road.Smoothness;
        former.LoftAngle = road.LoftAngle;
        former.QuadraticSmooth = road.QuadraticSmooth;
        former.RollerCoasterFix = road.RollerCoasterFix;
        for (var i = 0; i < road.Nodes.Count && i < former.Nodes.Count; i++)
        {
            var node = former.Nodes[i];
            var source = road.Nodes[i];
            node.AdditionalLoftAngle = -source.Bank;
            node.TangentGuidesMode = source.ManualTangents ? SplineTangentGuidesMode.Manual : SplineTangentGuidesMode.Auto;
            node.LeftPCoefficient = source.LeftTangent;
            node.RightPCoefficient = source.RightTangent;
        }
    }

    /// <summary>Where the finish line stands: its distance from the end, kept past the start.</summary>
    public static float FinishDistance(RoadDocument road, RoadPath path) =>
        Math.Clamp(path.Length - road.FinishFromEnd, MathF.Min(StartDistance(road, path) + 5f, path.Length), path.Length);

    public static float StartDistance(RoadDocument road, RoadPath path) => Math.Clamp(road.Start, 0f, MathF.Max(0f, path.Length - 5f));

    /// <summary>The start pose of the car: on the road, facing along it.</summary>
    public static (Vec3 Position, Quat Rotation) StartPose(RoadDocument road, RoadPath path)
    {
        var frame = path.At(StartDistance(road, path));
        return (frame.Point(0f, 0.6f), Quat.LookRotation(frame.Forward, Vec3.Up));
    }

    /// <summary>
    /// One item on the road. <paramref name="live"/> makes it act as in a level (bodies fall and
    /// tumble, the swinger swings); the editor shows it standing still.
    /// </summary>
    public static SceneObject Item(Props props, RoadItem item, RoadPath path, bool live)
    {
        var frame = path.At(item.Distance);
        var so = item.Kind switch
        {
            RoadItemKind.Barrier => props.Barrier(item.Width),
            RoadItemKind.Cones => props.Cones(item.Width, 5),
            RoadItemKind.Crates => props.Crates(item.Width),
            RoadItemKind.Spikes => props.Spikes(item.Width),
            RoadItemKind.CrashWall => props.CrashWall(item.Width),
            RoadItemKind.Swinger => props.Spikes(item.Width),
            _ => Coin(),
        };
        var above = item.Kind == RoadItemKind.Coin ? 1f : 0.02f;
        so.Transform.SetPositionAndRotation(frame.Point(item.Offset, above), frame.Rotation);
        if (!live)
        {
            foreach (var body in so.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            {
                body.IsKinematic = true;
            }

            return so;
        }

        if (item.Kind == RoadItemKind.Swinger)
        {
            // Across the road and back, about every four seconds.
            var swing = so.AddComponent<TrignometricMovement>();
            var reach = frame.Right * (item.Width * 0.9f);
            swing.MovementDistance = new Vec3(reach.X, 0f, reach.Z);
            swing.MovementFrequency = new Vec3(1.6f, 0f, 1.6f);
            swing.CheckForSin_X_Move = swing.CheckForSin_Z_Move = true;
            swing.RotationFrequency = Vec3.Zero;
            swing.RoationAngle = Vec3.Zero;
        }

        if (item.Kind == RoadItemKind.Coin)
        {
            // The car carries no flat collider, so the coin is a small trigger ball it drives through.
            var ball = so.AddComponent<SphereCollider>();
            ball.IsTrigger = true;
            ball.Radius = 1.3f;
            so.AddComponent<RoadCoin>();
            so.AddComponent<Spin>().DegreesPerSecond = 120f;
        }

        return so;
    }

    private static SceneObject Coin()
    {
        var model = new ModelBuilder();
        model.Frustum(ModelBuilder.At(new Vec3(0f, 0f, -0.06f), Quat.Euler(90f, 0f, 0f)), 0.55f, 0.55f, 0.12f, 16, Palette.Gold * 0.8f, bottomCap: true, topColor: Palette.Gold);
        return Props.Show("Coin", model.ToMesh("Coin"), new Material(Shader.Unlit) { Name = "Coin", Color = Color.White });
    }
}

/// <summary>A coin on a saved road: the car drives through it and the run counts it. Roads of players' own making credit no coins to the game's purse.</summary>
public sealed class RoadCoin : Component
{
    private bool _taken;

    public override void OnTriggerBegin(Collider other)
    {
        if (_taken || (other.AttachedRigidbody?.SceneObject ?? other.SceneObject).Tag != "Vehicle")
        {
            return;
        }

        _taken = true;
        if (SceneObject.FindObjectOfType<RoadRun>() is { } run)
        {
            run.Coins++;
        }

        SceneObject.Destroy(SceneObject);
    }
}
