/*
 * Builds bike models from a style and a table of measurements per kind. BikeModels.Build looks up
 * the Geometry, lets the method for that kind fill two mesh builders, then adds wheels and lamps
 * and returns a BikeModel holding the moving parts. The frame builder works in root space, with
 * the ground at y = 0; the fork builder works relative to the steering head, because its mesh
 * hangs from the Steering pivot. Anything that must turn with the bars therefore goes into the
 * fork builder or under Steering, with the head's position subtracted.
 */
using Switchback.Content.Demos;
using Switchback.Content.Toolkit;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Vehicles;

/// <summary>The kind of machine a bike is; each kind has a build of its own.</summary>
public enum BikeKind
{
    Sport,
    Cruiser,
    Trail,
    Scooter,
}

/// <summary>The look of one bike: its kind and colours.</summary>
public sealed record BikeStyle(string Name, BikeKind Kind, Color Paint, Color Accent, Color Metal, Color Rim);

/// <summary>
/// A built bike model. <see cref="Root"/> is a template; its origin is on the ground under the
/// middle of the wheelbase, +z forward.
/// </summary>
public sealed class BikeModel
{
    /// <summary>
    /// Sets the root and style alone. The pivots and lamps stay null until BikeModels.Build assigns
    /// them, which it does before handing the model out.
    /// </summary>
    internal BikeModel(SceneObject root, BikeStyle style)
    {
        Root = root;
        Style = style;
    }

    public SceneObject Root { get; }

    public BikeStyle Style { get; }

    /// <summary>The steering head: fork, bars, headlamp and front wheel turn with it about its local y.</summary>
    public Transform Steering { get; internal set; } = null!;

    /// <summary>Front wheel pivot (a child of <see cref="Steering"/>), spun about its local x.</summary>
    public Transform FrontWheel { get; internal set; } = null!;

    /// <summary>Rear wheel pivot, spun about its local x.</summary>
    public Transform RearWheel { get; internal set; } = null!;

    /// <summary>
    /// The glowing cube at the front. It is a child of Steering, so it swings with the bars.
    /// </summary>
    public SceneObject Headlamp { get; internal set; } = null!;

    /// <summary>The brake lamp: a light that starts dark, with a lens that glows with it.</summary>
    public Light BrakeLight { get; internal set; } = null!;
}

/// <summary>
/// Procedural low-poly bikes for the bike garage: a sports bike, a cruiser, a trail bike and a
/// scooter, each with its own frame, wheels and colours, flat-shaded and coloured in the mesh.
/// </summary>
public static class BikeModels
{
    /// <summary>
    /// Colours shared between kinds; what differs from bike to bike comes from BikeStyle.
    /// </summary>
    private static readonly Color Black = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Engine = new(0.30f, 0.31f, 0.33f);
    private static readonly Color Chrome = new(0.82f, 0.84f, 0.87f);
    private static readonly Color Glass = new(0.10f, 0.14f, 0.20f);

    /// <summary>
    /// The position in this list is the index taken by Build and bounded by Count. Static
    /// initialisers run in the order written, and two of the styles read Chrome, so the list must
    /// stay below the colour fields.
    /// </summary>
    public static IReadOnlyList<BikeStyle> Styles { get; } =
    [
        new("Vortex", BikeKind.Sport, new Color(0.84f, 0.12f, 0.14f), new Color(0.95f, 0.95f, 0.96f), new Color(0.70f, 0.72f, 0.75f), new Color(0.85f, 0.65f, 0.15f)),
        new("Drifter", BikeKind.Cruiser, new Color(0.10f, 0.10f, 0.12f), new Color(0.62f, 0.10f, 0.10f), Chrome, Chrome),
        new("Ridge", BikeKind.Trail, new Color(0.96f, 0.48f, 0.08f), new Color(0.14f, 0.24f, 0.62f), new Color(0.55f, 0.56f, 0.58f), new Color(0.20f, 0.20f, 0.22f)),
        new("Breeze", BikeKind.Scooter, new Color(0.52f, 0.86f, 0.74f), new Color(0.96f, 0.94f, 0.88f), Chrome, new Color(0.80f, 0.82f, 0.85f)),
    ];

    public static int Count => Styles.Count;

    /// <summary>
    /// The index must be from 0 to Count - 1; the list's indexer throws for anything else.
    /// </summary>
    public static BikeModel Build(int index, int layer = CarBuilder.Layer) => Build(Styles[index], layer);

    /// <summary>
    /// Shapes are gathered in the builders first, then turned into meshes and attached. Steering
    /// has to exist before the fork, front wheel and headlamp, which are parented to it.
    /// </summary>
    public static BikeModel Build(BikeStyle style, int layer)
    {
        var root = SceneObject.CreateTemplate(style.Name);
        root.Layer = layer;
        var model = new BikeModel(root, style);
        var geometry = Geometry.Of(style.Kind);
        var paint = VehicleParts.Painted(style.Name + " paint");
        var frame = new ModelBuilder();
        var fork = new ModelBuilder();
        // The steering head in root space. It is both the position of the Steering pivot and the
        // origin of what the fork builder holds.
        var head = geometry.Head;
        // The default arm pairs with the one in Geometry.Of: a kind without its own case gets the
        // scooter's body and the scooter's measurements. Add a new kind in both places.
        switch (style.Kind)
        {
            case BikeKind.Sport:
                Sport(frame, fork, style, geometry);
                break;
            case BikeKind.Cruiser:
                Cruiser(frame, fork, style, geometry);
                break;
            case BikeKind.Trail:
                Trail(frame, fork, style, geometry);
                break;
            default:
                Scooter(frame, fork, style, geometry);
                break;
        }

        VehicleParts.Show(root.Transform, "Frame", frame.ToMesh(style.Name + " frame"), paint, Vec3.Zero, layer);
        // No tilt is passed for the pivot; the rake is already in the fork's points, as the axle
        // lies ahead of and below the head.
        model.Steering = VehicleParts.Child(root.Transform, "Steering", head, layer);
        VehicleParts.Show(model.Steering, "Fork", fork.ToMesh(style.Name + " fork"), paint, Vec3.Zero, layer);

        // Both wheels share one look and differ in radius and width. Knobbly tyres go to the trail
        // kind alone.
        var look = new VehicleParts.WheelLook(style.Rim, geometry.Spokes, geometry.RimShare, Knobbly: style.Kind == BikeKind.Trail, BothFaces: true);
        var front = VehicleParts.Wheel(style.Name + " front wheel", geometry.FrontRadius, geometry.FrontWidth, look);
        var rear = VehicleParts.Wheel(style.Name + " rear wheel", geometry.RearRadius, geometry.RearWidth, look);
        // The axle is given in root space but the parent sits at the head, so the head is
        // subtracted. The rear wheel hangs from the root and takes its axle as it is.
        model.FrontWheel = VehicleParts.WheelPivot(model.Steering, "WheelF", geometry.FrontAxle - head, front, paint, layer);
        model.RearWheel = VehicleParts.WheelPivot(root.Transform, "WheelR", geometry.RearAxle, rear, paint, layer);

        var lamp = VehicleParts.Show(model.Steering, "Headlamp", Primitive.CreateMesh(PrimitiveType.Cube), VehicleParts.Glow(new Color(1f, 0.96f, 0.82f), 0.9f), geometry.Lamp - head, layer);
        // One plain cube serves all kinds; LampSize stretches it into a slim bar or a square lamp.
        lamp.Transform.LocalScale = geometry.LampSize;
        model.Headlamp = lamp.SceneObject;
        // Parented to the root, not to Steering, so it stays with the tail when the bars turn.
        model.BrakeLight = VehicleParts.Lamp(root.Transform, "Brake lamp", geometry.Tail, new Vec3(0.12f, 0.05f, 0.04f), new Color(1f, 0.08f, 0.05f), layer);
        return model;
    }

    /// <summary>Where a kind of bike has its wheels, steering head and lamps; the fork runs from the head to the front axle.</summary>
    private sealed record Geometry(Vec3 FrontAxle, Vec3 RearAxle, float FrontRadius, float RearRadius, float FrontWidth, float RearWidth, float Rake, int Spokes, float RimShare, Vec3 Lamp, Vec3 LampSize, Vec3 Tail)
    {
        /// <summary>
        /// Goes up from the front axle by the fork length, leaning back by the rake. For the sports
        /// bike, 0.70 at 24 degrees adds about 0.64 in height and takes 0.28 off z, so the head is
        /// near (0, 0.95, 0.42).
        /// </summary>
        public Vec3 Head => FrontAxle + (Quat.Euler(-Rake, 0f, 0f) * new Vec3(0f, ForkLength, 0f));

        /// <summary>
        /// Rakes above 30 degrees get the longer fork. Among the kinds below that is the cruiser,
        /// at 34.
        /// </summary>
        public float ForkLength => Rake switch
        {
            > 30f => 0.78f,
            _ => 0.70f,
        };

        /// <summary>
        /// In each row the height of an axle equals that wheel's radius, so the tyres touch the
        /// ground at y = 0. Change the two together.
        /// </summary>
        public static Geometry Of(BikeKind kind) => kind switch
        {
            BikeKind.Sport => new(new Vec3(0f, 0.31f, 0.70f), new Vec3(0f, 0.31f, -0.70f), 0.31f, 0.31f, 0.12f, 0.18f, 24f, 3, 0.80f, new Vec3(0f, 0.86f, 0.80f), new Vec3(0.16f, 0.07f, 0.05f), new Vec3(0f, 0.98f, -0.86f)),
            BikeKind.Cruiser => new(new Vec3(0f, 0.33f, 0.86f), new Vec3(0f, 0.32f, -0.76f), 0.33f, 0.32f, 0.12f, 0.22f, 34f, 16, 0.78f, new Vec3(0f, 0.98f, 0.62f), new Vec3(0.2f, 0.2f, 0.05f), new Vec3(0f, 0.72f, -1.08f)),
            BikeKind.Trail => new(new Vec3(0f, 0.36f, 0.74f), new Vec3(0f, 0.34f, -0.70f), 0.36f, 0.34f, 0.09f, 0.13f, 26f, 18, 0.84f, new Vec3(0f, 1.06f, 0.58f), new Vec3(0.14f, 0.09f, 0.04f), new Vec3(0f, 0.96f, -0.98f)),
            _ => new(new Vec3(0f, 0.21f, 0.58f), new Vec3(0f, 0.21f, -0.56f), 0.21f, 0.21f, 0.11f, 0.12f, 22f, 5, 0.66f, new Vec3(0f, 0.80f, 0.42f), new Vec3(0.14f, 0.09f, 0.05f), new Vec3(0f, 0.78f, -0.86f)),
        };
    }

    /// <summary>
    /// Draws a two-legged fork with handlebars, relative to the head. The sport, cruiser and trail
    /// kinds use it; the scooter draws its own single leg.
    /// </summary>
    private static void Fork(ModelBuilder fork, Geometry g, float spread, float radius, Color color, float barHalf, float barRise, Color bars)
    {
        var axle = g.FrontAxle - g.Head;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x = new Vec3(side * spread, 0f, 0f);
            // Both ends carry the same sideways offset, so the legs run parallel, from the axle to
            // 0.05 above the head.
            VehicleParts.Tube(fork, axle + x, x + new Vec3(0f, 0.05f, 0f), radius, color);
            // Half the handlebar, from the middle out to the grip. More rise also pulls the grip
            // back: a rise of 0.20 ends at height 0.30 and z = -0.16, while -0.04 ends at 0.06 and
            // -0.064.
            VehicleParts.Tube(fork, new Vec3(0f, 0.1f, -0.02f), new Vec3(side * barHalf, 0.1f + barRise, -0.08f - (barRise * 0.4f)), 0.018f, bars);
            VehicleParts.Box(fork, new Vec3(side * barHalf, 0.1f + barRise, -0.08f - (barRise * 0.4f)), new Vec3(0.09f, 0.045f, 0.045f), Black);
        }

        // The yoke spans both legs with 0.03 to spare on each side.
        VehicleParts.Box(fork, new Vec3(0f, 0.06f, 0f), new Vec3((spread * 2f) + 0.06f, 0.04f, 0.08f), color);
    }

    private static void Sport(ModelBuilder b, ModelBuilder fork, BikeStyle s, Geometry g)
    {
        // The point where the frame spars end and the swinging arm starts. Both tubes below are
        // derived from it, so moving it keeps them joined.
        var pivot = new Vec3(0f, 0.50f, -0.20f);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            VehicleParts.Tube(b, g.Head + new Vec3(side * 0.06f, -0.05f, -0.05f), pivot + new Vec3(side * 0.12f, 0.05f, 0f), 0.035f, s.Metal);
            VehicleParts.Tube(b, pivot + new Vec3(side * 0.1f, 0f, 0f), g.RearAxle + new Vec3(side * 0.11f, 0f, 0f), 0.03f, s.Metal);
        }

        VehicleParts.Box(b, new Vec3(0f, 0.44f, 0.08f), new Vec3(0.34f, 0.32f, 0.42f), Engine);
        // Fairing: nose, flanks and a dark screen.
        VehicleParts.Box(b, new Vec3(0f, 0.80f, 0.62f), new Vec3(0.42f, 0.32f, 0.36f), s.Paint, Quat.Euler(-28f, 0f, 0f));
        VehicleParts.Box(b, new Vec3(0f, 0.60f, 0.26f), new Vec3(0.44f, 0.30f, 0.62f), s.Paint, Quat.Euler(-10f, 0f, 0f));
        // The stripe is 0.005 wider than the flank panel and shares its tilt, so it stands just
        // proud on both sides. At equal width the faces would coincide and flicker.
        VehicleParts.Box(b, new Vec3(0f, 0.56f, 0.26f), new Vec3(0.445f, 0.06f, 0.5f), s.Accent, Quat.Euler(-10f, 0f, 0f));
        VehicleParts.Box(b, new Vec3(0f, 1.0f, 0.62f), new Vec3(0.3f, 0.02f, 0.24f), Glass, Quat.Euler(-52f, 0f, 0f));
        VehicleParts.Box(b, new Vec3(0f, 0.96f, 0.16f), new Vec3(0.36f, 0.2f, 0.44f), s.Paint, Quat.Euler(-8f, 0f, 0f));
        // Centred on the tank's top face with the same tilt, so about half its thickness shows.
        VehicleParts.Box(b, new Vec3(0f, 1.06f, 0.16f), new Vec3(0.12f, 0.02f, 0.4f), s.Accent, Quat.Euler(-8f, 0f, 0f));
        VehicleParts.Box(b, new Vec3(0f, 0.92f, -0.30f), new Vec3(0.26f, 0.08f, 0.42f), Black, Quat.Euler(4f, 0f, 0f));
        VehicleParts.Box(b, new Vec3(0f, 0.98f, -0.62f), new Vec3(0.22f, 0.14f, 0.44f), s.Paint, Quat.Euler(12f, 0f, 0f));
        VehicleParts.Box(b, new Vec3(0f, 0.64f, -0.66f), new Vec3(0.08f, 0.04f, 0.42f), Black, Quat.Euler(-40f, 0f, 0f));
        VehicleParts.Tube(b, new Vec3(0.14f, 0.34f, 0.0f), new Vec3(0.16f, 0.70f, -0.78f), 0.05f, s.Metal);
        // The silencer is fatter than the pipe and starts before the pipe ends, which hides the
        // joint.
        VehicleParts.Tube(b, new Vec3(0.16f, 0.66f, -0.70f), new Vec3(0.17f, 0.76f, -0.90f), 0.065f, Chrome, 10);
        Fork(fork, g, 0.09f, 0.03f, s.Rim, 0.28f, -0.04f, Black);
        // Added to the fork so that it steers with the wheel. Its centre is 0.37 above the axle,
        // 0.06 clear of the 0.31 tyre.
        VehicleParts.Box(fork, g.FrontAxle - g.Head + new Vec3(0f, 0.37f, 0.02f), new Vec3(0.16f, 0.03f, 0.36f), s.Paint, Quat.Euler(-10f, 0f, 0f));
    }

    private static void Cruiser(ModelBuilder b, ModelBuilder fork, BikeStyle s, Geometry g)
    {
        var pivot = new Vec3(0f, 0.40f, -0.30f);
        VehicleParts.Tube(b, g.Head, new Vec3(0f, 0.30f, 0.30f), 0.04f, s.Paint);
        VehicleParts.Tube(b, new Vec3(0f, 0.30f, 0.30f), pivot, 0.04f, s.Paint);
        VehicleParts.Tube(b, g.Head + new Vec3(0f, 0.02f, -0.02f), new Vec3(0f, 0.74f, -0.40f), 0.04f, s.Paint);
        // For the arm and the shock absorber, side means left or right; for the pipes it means
        // lower or upper, as both run on the right.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            VehicleParts.Tube(b, pivot + new Vec3(side * 0.12f, 0f, 0f), g.RearAxle + new Vec3(side * 0.14f, 0f, 0f), 0.032f, s.Paint);
            VehicleParts.Tube(b, new Vec3(side * 0.13f, 0.72f, -0.45f), g.RearAxle + new Vec3(side * 0.14f, 0.02f, 0f), 0.03f, s.Metal);
            // Twin pipes along the right.
            VehicleParts.Tube(b, new Vec3(0.16f, 0.32f + (side * 0.04f), 0.22f), new Vec3(0.2f, 0.32f + (side * 0.05f), -1.0f), 0.04f, Chrome, 10);
        }

        // A V-twin: two finned cylinders over the crankcase.
        VehicleParts.Box(b, new Vec3(0f, 0.34f, 0.0f), new Vec3(0.28f, 0.2f, 0.4f), Engine);
        // The two cylinders start 0.12 apart and lean away from each other, which gives the V.
        VehicleParts.Tube(b, new Vec3(0f, 0.42f, 0.06f), new Vec3(0f, 0.72f, 0.26f), 0.09f, Chrome, 10, 0.08f);
        VehicleParts.Tube(b, new Vec3(0f, 0.42f, -0.06f), new Vec3(0f, 0.72f, -0.22f), 0.09f, Chrome, 10, 0.08f);
        // The quarter turn about x lays the frustum along the bike, and the uneven scale squashes
        // its round section into a tank.
        b.Frustum(ModelBuilder.At(new Vec3(0f, 0.86f, 0.32f), Quat.Euler(90f, 0f, 0f), new Vec3(0.6f, 1f, 0.5f)), 0.22f, 0.16f, 0.56f, 10, s.Paint, bottomCap: true, topColor: s.Paint);
        VehicleParts.Box(b, new Vec3(0f, 0.90f, 0.06f), new Vec3(0.07f, 0.04f, 0.4f), s.Accent);
        VehicleParts.Box(b, new Vec3(0f, 0.70f, -0.28f), new Vec3(0.36f, 0.09f, 0.36f), new Color(0.24f, 0.14f, 0.08f));
        VehicleParts.Box(b, new Vec3(0f, 0.80f, -0.48f), new Vec3(0.30f, 0.12f, 0.16f), new Color(0.24f, 0.14f, 0.08f), Quat.Euler(20f, 0f, 0f));
        // Five plates at 40, 66, 92, 118 and 144 degrees, counted from straight back over the top
        // of the wheel.
        for (var i = 0; i < 5; i++)
        {
            // A rear fender following the tyre.
            var a = (40f + (i * 26f)) * MathF.PI / 180f;
            // The radius of 0.38 leaves 0.06 above the 0.32 tyre. At that radius a step of 26
            // degrees is about 0.17, the length of a plate, so neighbours meet.
            var at = g.RearAxle + new Vec3(0f, MathF.Sin(a) * 0.38f, -MathF.Cos(a) * 0.38f) + new Vec3(0f, 0f, 0f);
            // Tilts the plate along the tangent: -50 degrees at the first one and 2 degrees,
            // almost level, at the third.
            VehicleParts.Box(b, at, new Vec3(0.26f, 0.02f, 0.17f), s.Paint, Quat.Euler(-(90f - (40f + (i * 26f))), 0f, 0f));
        }

        VehicleParts.Tube(b, new Vec3(-0.12f, 0.74f, -0.62f), new Vec3(-0.1f, 1.16f, -0.70f), 0.018f, Chrome, 6);
        VehicleParts.Tube(b, new Vec3(0.12f, 0.74f, -0.62f), new Vec3(0.1f, 1.16f, -0.70f), 0.018f, Chrome, 6);
        // Shares its ends with the tops of the two uprights; move the three together.
        VehicleParts.Tube(b, new Vec3(-0.1f, 1.16f, -0.70f), new Vec3(0.1f, 1.16f, -0.70f), 0.018f, Chrome, 6);
        Fork(fork, g, 0.11f, 0.032f, Chrome, 0.40f, 0.20f, Chrome);
        // The lamp's shell, set 0.1 behind the lamp cube. It is in the fork mesh so that the two
        // turn as one.
        fork.Frustum(ModelBuilder.At(g.Lamp - g.Head + new Vec3(0f, 0f, -0.1f), Quat.Euler(90f, 0f, 0f)), 0.1f, 0.12f, 0.1f, 12, Chrome, bottomCap: true);
    }

    private static void Trail(ModelBuilder b, ModelBuilder fork, BikeStyle s, Geometry g)
    {
        var pivot = new Vec3(0f, 0.52f, -0.16f);
        VehicleParts.Tube(b, g.Head, new Vec3(0f, 0.30f, 0.20f), 0.03f, s.Metal);
        VehicleParts.Tube(b, new Vec3(0f, 0.30f, 0.20f), pivot + new Vec3(0f, -0.1f, 0f), 0.03f, s.Metal);
        VehicleParts.Tube(b, g.Head + new Vec3(0f, -0.02f, -0.03f), pivot + new Vec3(0f, 0.3f, -0.06f), 0.03f, s.Metal);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            VehicleParts.Tube(b, pivot + new Vec3(side * 0.08f, 0f, 0f), g.RearAxle + new Vec3(side * 0.09f, 0f, 0f), 0.028f, s.Metal);
            VehicleParts.Box(b, new Vec3(side * 0.17f, 0.86f, -0.50f), new Vec3(0.02f, 0.2f, 0.4f), s.Accent, Quat.Euler(12f, 0f, 0f));
        }

        VehicleParts.Box(b, new Vec3(0f, 0.48f, 0.04f), new Vec3(0.26f, 0.26f, 0.3f), Engine);
        VehicleParts.Box(b, new Vec3(0f, 0.90f, 0.24f), new Vec3(0.3f, 0.2f, 0.36f), s.Paint, Quat.Euler(-10f, 0f, 0f));
        VehicleParts.Box(b, new Vec3(0f, 0.74f, 0.24f), new Vec3(0.36f, 0.2f, 0.24f), s.Accent);
        VehicleParts.Box(b, new Vec3(0f, 0.98f, -0.30f), new Vec3(0.2f, 0.07f, 0.7f), Black, Quat.Euler(3f, 0f, 0f));
        VehicleParts.Box(b, new Vec3(0f, 0.98f, -0.80f), new Vec3(0.2f, 0.03f, 0.5f), s.Paint, Quat.Euler(14f, 0f, 0f));
        // The pipe and the fatter silencer after it meet at (0.16, 0.78, -0.36); change that point
        // in both.
        VehicleParts.Tube(b, new Vec3(0.12f, 0.42f, 0.18f), new Vec3(0.16f, 0.78f, -0.36f), 0.035f, s.Metal);
        VehicleParts.Tube(b, new Vec3(0.16f, 0.78f, -0.36f), new Vec3(0.17f, 0.88f, -0.78f), 0.05f, Chrome, 10);
        Fork(fork, g, 0.085f, 0.03f, new Color(0.85f, 0.65f, 0.15f), 0.38f, 0.10f, s.Metal);
        // A high mudguard, fixed just under the head and not near the axle: it sits at about 0.95,
        // while the tyre's top is at 0.72.
        VehicleParts.Box(fork, new Vec3(0f, -0.04f, 0.06f), new Vec3(0.16f, 0.02f, 0.5f), s.Paint, Quat.Euler(-12f, 0f, 0f));
        // A plate 0.03 behind the lamp and larger than it, so it shows as a surround.
        VehicleParts.Box(fork, g.Lamp - g.Head + new Vec3(0f, 0f, -0.03f), new Vec3(0.26f, 0.24f, 0.03f), new Color(0.96f, 0.96f, 0.94f), Quat.Euler(-18f, 0f, 0f));
    }

    private static void Scooter(ModelBuilder b, ModelBuilder fork, BikeStyle s, Geometry g)
    {
        // Floorboard, leg shield, and the rounded body over the engine and rear wheel.
        VehicleParts.Box(b, new Vec3(0f, 0.30f, 0.05f), new Vec3(0.36f, 0.08f, 0.6f), s.Paint);
        // The mat rests on the floorboard: the board's top is at 0.34 and the mat fills 0.34 to
        // 0.36.
        VehicleParts.Box(b, new Vec3(0f, 0.35f, 0.05f), new Vec3(0.34f, 0.02f, 0.56f), Black);
        VehicleParts.Box(b, new Vec3(0f, 0.62f, 0.42f), new Vec3(0.44f, 0.64f, 0.08f), s.Paint, Quat.Euler(-14f, 0f, 0f));
        // Has the shield's tilt but sits 0.05 further back, so it stands out on the rider's side.
        VehicleParts.Box(b, new Vec3(0f, 0.62f, 0.37f), new Vec3(0.3f, 0.5f, 0.04f), s.Accent, Quat.Euler(-14f, 0f, 0f));
        b.Frustum(ModelBuilder.At(new Vec3(0f, 0.48f, -0.12f), Quat.Euler(-90f, 0f, 0f), new Vec3(0.82f, 1f, 0.7f)), 0.22f, 0.26f, 0.72f, 10, s.Paint, bottomCap: true, topColor: s.Paint);
        VehicleParts.Box(b, new Vec3(0f, 0.70f, -0.36f), new Vec3(0.3f, 0.1f, 0.56f), new Color(0.38f, 0.24f, 0.14f));
        VehicleParts.Box(b, new Vec3(0f, 0.6f, -0.78f), new Vec3(0.26f, 0.22f, 0.14f), s.Accent);
        VehicleParts.Box(b, new Vec3(0.14f, 0.24f, -0.46f), new Vec3(0.08f, 0.14f, 0.36f), Engine);
        VehicleParts.Tube(b, new Vec3(-0.14f, 0.2f, -0.40f), new Vec3(-0.15f, 0.22f, -0.78f), 0.04f, Chrome, 10);
        // A single leg that starts to one side of the wheel and ends at the head.
        VehicleParts.Tube(fork, g.FrontAxle - g.Head + new Vec3(0.07f, 0f, 0f), new Vec3(0f, 0f, 0f), 0.035f, s.Metal);
        VehicleParts.Box(fork, new Vec3(0f, 0.02f, 0f), new Vec3(0.5f, 0.07f, 0.12f), s.Paint);
        VehicleParts.Box(fork, new Vec3(0f, -0.06f, 0.02f), new Vec3(0.2f, 0.14f, 0.14f), s.Paint);
        // Centred 0.25 above the axle, 0.04 clear of the 0.21 tyre, and in the fork mesh so that
        // it steers.
        VehicleParts.Box(fork, g.FrontAxle - g.Head + new Vec3(0f, 0.25f, 0.02f), new Vec3(0.18f, 0.05f, 0.34f), s.Paint, Quat.Euler(-16f, 0f, 0f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Each grip covers 0.25 to 0.35 from the middle, starting where the 0.5 wide bar cover
            // ends.
            VehicleParts.Box(fork, new Vec3(side * 0.3f, 0.02f, -0.02f), new Vec3(0.1f, 0.045f, 0.045f), Black);
        }
    }
}
