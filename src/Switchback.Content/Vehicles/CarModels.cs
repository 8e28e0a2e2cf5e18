using Switchback.Content.Demos;
using Switchback.Content.Toolkit;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Vehicles;

/// <summary>Where a car's four wheels sit: the same numbers the physics wheels are made from.</summary>
/// <param name="HalfTrack">Distance of each wheel's centre from the car's middle, sideways.</param>
/// <param name="FrontAxleZ">Front axle along the car (+z forward).</param>
/// <param name="RearAxleZ">Rear axle along the car.</param>
/// <param name="AxleHeight">Height of the axles above the car's origin.</param>
/// <param name="Radius">Tyre radius.</param>
/// <param name="TyreWidth">Tyre width.</param>
public readonly record struct CarWheelLayout(float HalfTrack, float FrontAxleZ, float RearAxleZ, float AxleHeight, float Radius, float TyreWidth)
{
    /// <summary>The drive-test car's wheels, which every catalogue car drives on today.</summary>
    public static CarWheelLayout Standard => new(0.93f, 1.38f, -1.38f, 0.44f, 0.34f, 0.27f);

    public Vec3 FrontRight => new(HalfTrack, AxleHeight, FrontAxleZ);

    public Vec3 FrontLeft => new(-HalfTrack, AxleHeight, FrontAxleZ);

    public Vec3 RearRight => new(HalfTrack, AxleHeight, RearAxleZ);

    public Vec3 RearLeft => new(-HalfTrack, AxleHeight, RearAxleZ);

    /// <summary>Height of the top of the wheel arches.</summary>
    public float ArchTop => AxleHeight + Radius + 0.05f;
}

/// <summary>What the garage shows of a car's wing: none, a lip at the roof's end, or a raised wing on posts.</summary>
public enum SpoilerKind
{
    None,
    RoofLip,
    Wing,
}

/// <summary>
/// The shape and colours of one car. Lengths are metres, z forward from the car's middle; the
/// body line is the height of the bonnet, waist and boot from the nose back.
/// </summary>
public sealed record CarStyle(
    string Name,
    Color Paint,
    Color Glass,
    Color Trim,
    Color Rim,
    int Spokes,
    float HalfLength,
    float HalfWidth,
    float Sill,
    (float Z, float Y)[] BodyLine,
    float CabinFront,
    float RoofFront,
    float RoofRear,
    float CabinRear,
    float RoofHeight,
    float RoofWidth,
    float PillarB)
{
    public Color? Roof { get; init; }

    public Color? Stripes { get; init; }

    public SpoilerKind Spoiler { get; init; }

    /// <summary>An open load bed from behind the cabin to the tail.</summary>
    public bool Bed { get; init; }

    public bool RoofRails { get; init; }

    public bool DarkSills { get; init; }

    public bool DeepDishRims { get; init; }
}

/// <summary>
/// A built car model. <see cref="Root"/> is a template; the pieces a driving car needs are named
/// here so a car builder can hand them to the controller and the damage.
/// </summary>
public sealed class CarModel
{
    internal CarModel(SceneObject root, CarStyle style)
    {
        Root = root;
        Style = style;
    }

    public SceneObject Root { get; }

    public CarStyle Style { get; }

    /// <summary>The painted shell below the windows ("Body"), fine enough to dent.</summary>
    public MeshFilter Body { get; internal set; } = null!;

    /// <summary>The cabin with its glass and pillars ("Cabin"), fine enough to dent.</summary>
    public MeshFilter Cabin { get; internal set; } = null!;

    /// <summary>The meshes a crash should dent.</summary>
    public MeshFilter[] Dentable => [Body, Cabin];

    /// <summary>Wheel pivots at the layout's positions: a controller spins and steers these.</summary>
    public Transform FrontRight { get; internal set; } = null!;

    public Transform FrontLeft { get; internal set; } = null!;

    public Transform RearRight { get; internal set; } = null!;

    public Transform RearLeft { get; internal set; } = null!;

    /// <summary>Headlamp lenses, always lit.</summary>
    public SceneObject[] Headlamps { get; internal set; } = [];

    /// <summary>Brake lamps: lights that start dark, with lenses that glow with them.</summary>
    public Light[] BrakeLights { get; internal set; } = [];

    /// <summary>Reversing lamps, like the brake lamps.</summary>
    public Light[] ReverseLights { get; internal set; } = [];

    /// <summary>The wing or roof lip ("Spoiler"), if the style has one.</summary>
    public Transform? Spoiler { get; internal set; }
}

/// <summary>
/// Procedural low-poly cars, one look per catalogue car in the car index order: a lofted body
/// with wheel arches and a shaped nose and tail, a cabin of glass and painted pillars, wheels
/// with tyres and patterned rims, head, brake and reversing lamps, bumpers, grille, mirrors and
/// the style's own extras. Every face is flat-shaded and coloured in the mesh itself.
/// </summary>
public static class CarModels
{
    private static readonly Color Under = new(0.10f, 0.10f, 0.11f);
    private static readonly Color Chrome = new(0.80f, 0.82f, 0.85f);

    public static IReadOnlyList<CarStyle> Styles { get; } =
    [
        // A hot hatch: short nose, tall cabin ending in a steep hatch with a lip on the roof.
        new("Comet", new Color(0.86f, 0.16f, 0.12f), new Color(0.10f, 0.13f, 0.19f), new Color(0.09f, 0.09f, 0.10f), new Color(0.82f, 0.84f, 0.87f), 5,
            1.98f, 0.97f, 0.30f, [(1.98f, 0.78f), (1.60f, 0.94f), (0.80f, 1.02f), (-1.70f, 1.06f), (-1.98f, 1.00f)],
            0.80f, 0.02f, -1.42f, -1.86f, 1.56f, 0.72f, -0.52f)
        { Spoiler = SpoilerKind.RoofLip },

        // A tall estate off the road: high sills, long roof with rails, black cladding.
        new("Glacier", new Color(0.92f, 0.94f, 0.96f), new Color(0.09f, 0.15f, 0.26f), new Color(0.15f, 0.15f, 0.16f), new Color(0.35f, 0.36f, 0.38f), 6,
            2.16f, 1.00f, 0.40f, [(2.16f, 0.90f), (1.80f, 1.04f), (0.95f, 1.12f), (-1.95f, 1.14f), (-2.16f, 1.08f)],
            0.95f, 0.18f, -1.92f, -2.06f, 1.76f, 0.78f, -0.40f)
        { RoofRails = true, DarkSills = true, Roof = new Color(0.20f, 0.21f, 0.23f) },

        // A three-box saloon: bonnet, cabin and a boot of its own.
        new("Lagoon", new Color(0.10f, 0.62f, 0.70f), new Color(0.09f, 0.12f, 0.16f), new Color(0.10f, 0.10f, 0.11f), new Color(0.85f, 0.86f, 0.88f), 7,
            2.20f, 0.96f, 0.30f, [(2.20f, 0.80f), (1.70f, 0.92f), (0.70f, 1.00f), (-1.30f, 1.02f), (-2.02f, 1.02f), (-2.20f, 0.94f)],
            0.70f, -0.02f, -0.86f, -1.42f, 1.48f, 0.72f, -0.42f),

        // A low wedge: sharp nose, fenders over the wheels, black roof and a big wing.
        new("Citrine", new Color(0.98f, 0.76f, 0.10f), new Color(0.06f, 0.07f, 0.09f), new Color(0.08f, 0.08f, 0.09f), new Color(0.14f, 0.14f, 0.15f), 5,
            2.20f, 1.00f, 0.26f, [(2.20f, 0.62f), (1.20f, 0.84f), (0.45f, 0.90f), (-1.60f, 0.96f), (-2.20f, 0.94f)],
            0.50f, -0.28f, -0.86f, -1.78f, 1.22f, 0.66f, float.NaN)
        { Spoiler = SpoilerKind.Wing, Roof = new Color(0.08f, 0.08f, 0.09f), DeepDishRims = true },

        // A long-bonnet fastback with twin stripes and gold rims.
        new("Midnight", new Color(0.14f, 0.18f, 0.42f), new Color(0.55f, 0.65f, 0.80f), new Color(0.08f, 0.08f, 0.10f), new Color(0.86f, 0.70f, 0.30f), 6,
            2.26f, 1.00f, 0.30f, [(2.26f, 0.84f), (1.90f, 0.96f), (0.35f, 1.02f), (-1.50f, 1.02f), (-2.26f, 0.98f)],
            0.35f, -0.38f, -1.02f, -1.74f, 1.40f, 0.70f, float.NaN)
        { Stripes = new Color(0.94f, 0.94f, 0.96f) },

        // A pickup: a tall cab and an open bed behind it.
        new("Emerald", new Color(0.12f, 0.55f, 0.26f), new Color(0.08f, 0.10f, 0.12f), new Color(0.12f, 0.12f, 0.13f), new Color(0.10f, 0.10f, 0.11f), 6,
            2.40f, 1.00f, 0.42f, [(2.40f, 0.96f), (2.00f, 1.08f), (1.20f, 1.14f), (-2.20f, 1.16f), (-2.40f, 1.12f)],
            1.20f, 0.55f, -0.42f, -0.50f, 1.82f, 0.80f, float.NaN)
        { Bed = true, DarkSills = true },
    ];

    public static int Count => Styles.Count;

    /// <summary>Car <paramref name="index"/>'s model as a template, its wheels where <paramref name="wheels"/> says.</summary>
    public static CarModel Build(int index, CarWheelLayout? wheels = null, int layer = CarBuilder.Layer) =>
        Build(Styles[index], wheels ?? CarWheelLayout.Standard, layer);

    public static CarModel Build(CarStyle style, CarWheelLayout wheels, int layer)
    {
        var root = SceneObject.CreateTemplate(style.Name);
        root.Layer = layer;
        var model = new CarModel(root, style);
        var shape = new Shape(style, wheels);
        var paint = VehicleParts.Painted(style.Name + " paint");

        model.Body = VehicleParts.Show(root.Transform, "Body", shape.BodyMesh(), paint, Vec3.Zero, layer);
        model.Cabin = VehicleParts.Show(root.Transform, "Cabin", shape.CabinMesh(), paint, Vec3.Zero, layer);
        VehicleParts.Show(root.Transform, "Trim", shape.TrimMesh(), paint, Vec3.Zero, layer);
        if (style.Spoiler != SpoilerKind.None)
        {
            model.Spoiler = VehicleParts.Show(root.Transform, "Spoiler", shape.SpoilerMesh(), paint, Vec3.Zero, layer).Transform;
        }

        var wheel = VehicleParts.Wheel(style.Name + " wheel", wheels.Radius, wheels.TyreWidth, new VehicleParts.WheelLook(style.Rim, style.Spokes, 0.66f, DeepDish: style.DeepDishRims));
        model.FrontRight = VehicleParts.WheelPivot(root.Transform, "WheelFR", wheels.FrontRight, wheel, paint, layer);
        model.FrontLeft = VehicleParts.WheelPivot(root.Transform, "WheelFL", wheels.FrontLeft, wheel, paint, layer);
        model.RearRight = VehicleParts.WheelPivot(root.Transform, "WheelBR", wheels.RearRight, wheel, paint, layer);
        model.RearLeft = VehicleParts.WheelPivot(root.Transform, "WheelBL", wheels.RearLeft, wheel, paint, layer);

        Lamps(model, shape, layer);
        return model;
    }

    private static void Lamps(CarModel model, Shape shape, int layer)
    {
        var root = model.Root.Transform;
        var style = model.Style;
        var (nw, nb, nt) = shape.Section(style.HalfLength);
        var headY = nb + ((nt - nb) * 0.66f);
        var head = VehicleParts.Glow(new Color(1f, 0.96f, 0.82f), 0.9f);
        var cube = Primitive.CreateMesh(PrimitiveType.Cube);
        var lampSize = new Vec3(nw * 0.40f, Math.Min(0.11f, (nt - nb) * 0.3f), 0.06f);
        model.Headlamps =
        [
            Lens(VehicleParts.Show(root, "Headlamp L", cube, head, new Vec3(-nw * 0.58f, headY, style.HalfLength - 0.015f), layer)),
            Lens(VehicleParts.Show(root, "Headlamp R", cube, head, new Vec3(nw * 0.58f, headY, style.HalfLength - 0.015f), layer)),
        ];

        SceneObject Lens(MeshFilter f)
        {
            f.Transform.LocalScale = lampSize;
            return f.SceneObject;
        }

        var (tw, tb, tt) = shape.Section(-style.HalfLength);
        var tailY = tb + ((tt - tb) * 0.68f);
        var z = -style.HalfLength + 0.015f;
        var brake = new Color(1f, 0.08f, 0.05f);
        var white = new Color(1f, 1f, 0.95f);
        var tall = Math.Min(0.11f, (tt - tb) * 0.3f);
        model.BrakeLights =
        [
            VehicleParts.Lamp(root, "Brake lamp L", new Vec3(-tw * 0.68f, tailY, z), new Vec3(tw * 0.34f, tall, 0.06f), brake, layer),
            VehicleParts.Lamp(root, "Brake lamp R", new Vec3(tw * 0.68f, tailY, z), new Vec3(tw * 0.34f, tall, 0.06f), brake, layer),
        ];
        model.ReverseLights =
        [
            VehicleParts.Lamp(root, "Reverse lamp L", new Vec3(-tw * 0.36f, tailY, z), new Vec3(0.12f, tall * 0.8f, 0.06f), white, layer),
            VehicleParts.Lamp(root, "Reverse lamp R", new Vec3(tw * 0.36f, tailY, z), new Vec3(0.12f, tall * 0.8f, 0.06f), white, layer),
        ];
    }

    /// <summary>What a cross-section edge is, for its colour.</summary>
    private enum Edge
    {
        Sill,
        Side,
        Shoulder,
        Top,
        Stripe,
        Under,
    }

    /// <summary>The car's surfaces as functions of the position along it.</summary>
    private sealed class Shape(CarStyle style, CarWheelLayout wheels)
    {
        private const float Ring = 0.12f;
        private readonly float _arch = wheels.Radius + 0.06f;

        /// <summary>Half width, underside and top of the lower body at <paramref name="z"/>.</summary>
        public (float W, float Bottom, float Top) Section(float z)
        {
            var hl = style.HalfLength;
            var end = Mathx.Clamp01((hl - MathF.Abs(z)) / 0.5f);

            // Rounded corners seen from above, a little flare over each wheel.
            var w = style.HalfWidth * (0.84f + (0.16f * MathF.Sqrt(end)));
            w += 0.035f * (Bell(z - wheels.FrontAxleZ, _arch + 0.3f) + Bell(z - wheels.RearAxleZ, _arch + 0.3f));

            var bottom = style.Sill + (0.12f * (1f - end) * (1f - end));
            var top = Line(z);

            // Fenders rise over the wheels where the body line runs low.
            var fender = wheels.ArchTop + 0.14f;
            top = MathF.Max(top, top + ((fender - top) * MathF.Max(Bell(z - wheels.FrontAxleZ, _arch + 0.35f), Bell(z - wheels.RearAxleZ, _arch + 0.35f))));

            // The wheel arches cut up from below.
            foreach (var axle in (ReadOnlySpan<float>)[wheels.FrontAxleZ, wheels.RearAxleZ])
            {
                var d = z - axle;
                if (MathF.Abs(d) <= _arch)
                {
                    bottom = MathF.Max(bottom, wheels.AxleHeight + MathF.Sqrt((_arch * _arch) - (d * d)));
                }
            }

            bottom = MathF.Min(bottom, top - 0.15f);
            return (w, bottom, top);
        }

        public Mesh BodyMesh()
        {
            var b = new ModelBuilder();
            var zs = BodyRings();
            var rings = zs.Select(BodyRing).ToArray();
            var edges = rings[0].Select(p => p.Edge).ToArray();
            var points = rings.Select(r => r.Select(p => p.P).ToArray()).ToArray();
            Loft(b, zs, points, closed: true, (k, z, x) => BodyColour(edges[k], z, x), r => Centre(points[r], zs[r], points[r + 1], zs[r + 1]));
            Cap(b, points[0], zs[0], Vec3.Back, VehicleParts.Shade(style.Paint, 0.92f));
            Cap(b, points[^1], zs[^1], Vec3.Forward, VehicleParts.Shade(style.Paint, 0.92f));
            return b.ToMesh(style.Name + " body");
        }

        public Mesh CabinMesh()
        {
            var b = new ModelBuilder();
            var zs = CabinRings();
            var rings = zs.Select(CabinRing).ToArray();

            // Open at the bottom, where it sits on the body.
            Loft(b, zs, rings, closed: false, (k, z, _) => CabinColour(k, z), r =>
            {
                var zMid = (zs[r] + zs[r + 1]) * 0.5f;
                return new Vec3(0f, ((Line(zMid) + style.RoofHeight) * 0.5f) - 0.1f, zMid);
            });
            return b.ToMesh(style.Name + " cabin");
        }

        /// <summary>Joins each ring to the next with one flat quad per section edge, coloured by edge.</summary>
        private static void Loft(ModelBuilder b, float[] zs, Vec2[][] rings, bool closed, Func<int, float, float, Color> colour, Func<int, Vec3> centreOf)
        {
            for (var r = 0; r + 1 < rings.Length; r++)
            {
                var zMid = (zs[r] + zs[r + 1]) * 0.5f;
                var centre = centreOf(r);
                var ring = rings[r];
                var next = rings[r + 1];
                var count = closed ? ring.Length : ring.Length - 1;
                for (var k = 0; k < count; k++)
                {
                    var k1 = (k + 1) % ring.Length;
                    Vec3 a = At(ring[k], zs[r]), c = At(ring[k1], zs[r]), d = At(next[k1], zs[r + 1]), e = At(next[k], zs[r + 1]);
                    var mid = (a + c + d + e) * 0.25f;
                    b.Polygon([a, c, d, e], colour(k, zMid, mid.X), mid - centre);
                }
            }
        }

        public Mesh TrimMesh()
        {
            var b = new ModelBuilder();
            var trim = style.Trim;
            var hl = style.HalfLength;

            // Bumpers, grille and number plate.
            var (fw, fb, ft) = Section(hl);
            VehicleParts.Box(b, new Vec3(0f, fb + 0.09f, hl + 0.02f), new Vec3(fw * 1.9f, 0.15f, 0.14f), trim);
            VehicleParts.Box(b, new Vec3(0f, fb + ((ft - fb) * 0.42f), hl + 0.005f), new Vec3(fw * 0.7f, Math.Min(0.14f, (ft - fb) * 0.35f), 0.04f), VehicleParts.Shade(trim, 0.6f));
            var (rw, rb, rt) = Section(-hl);
            VehicleParts.Box(b, new Vec3(0f, rb + 0.09f, -hl - 0.02f), new Vec3(rw * 1.9f, 0.15f, 0.14f), trim);
            VehicleParts.Box(b, new Vec3(0f, rb + ((rt - rb) * 0.38f), -hl - 0.01f), new Vec3(0.46f, 0.11f, 0.02f), new Color(0.95f, 0.95f, 0.92f));
            VehicleParts.Tube(b, new Vec3(rw * 0.55f, style.Sill + 0.06f, -hl + 0.15f), new Vec3(rw * 0.55f, style.Sill + 0.06f, -hl - 0.09f), 0.045f, Chrome);

            // Door seams and handles on both sides, mirrors at the front of the cabin.
            var seams = new List<float> { style.CabinFront - 0.08f };
            if (!float.IsNaN(style.PillarB))
            {
                seams.Add(style.PillarB);
                seams.Add(style.CabinRear + 0.12f);
            }

            foreach (var z in seams)
            {
                var (w, bottom, top) = Section(z);
                var shoulder = bottom + ((top - bottom) * 0.6f);
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    VehicleParts.Box(b, new Vec3(side * (w + 0.002f), (bottom + 0.07f + shoulder) * 0.5f, z), new Vec3(0.006f, shoulder - bottom - 0.07f, 0.014f), VehicleParts.Shade(style.Paint, 0.35f));
                    VehicleParts.Box(b, new Vec3(side * (w + 0.01f), shoulder - 0.02f, z - 0.22f), new Vec3(0.02f, 0.03f, 0.14f), VehicleParts.Shade(trim, 1.4f));
                }
            }

            var (mw, _, mt) = Section(style.CabinFront - 0.12f);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                VehicleParts.Box(b, new Vec3(side * (mw * 0.84f + 0.12f), mt + 0.1f, style.CabinFront - 0.12f), new Vec3(0.16f, 0.1f, 0.07f), style.Paint);
                VehicleParts.Box(b, new Vec3(side * (mw * 0.84f + 0.04f), mt + 0.08f, style.CabinFront - 0.1f), new Vec3(0.08f, 0.03f, 0.04f), trim);
            }

            if (style.RoofRails)
            {
                var rail = style.HalfWidth * style.RoofWidth * 0.8f;
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    VehicleParts.Tube(b, new Vec3(side * rail, style.RoofHeight + 0.07f, style.RoofRear + 0.12f), new Vec3(side * rail, style.RoofHeight + 0.07f, style.RoofFront - 0.12f), 0.025f, trim, 6);
                    VehicleParts.Box(b, new Vec3(side * rail, style.RoofHeight + 0.03f, style.RoofRear + 0.15f), new Vec3(0.05f, 0.07f, 0.08f), trim);
                    VehicleParts.Box(b, new Vec3(side * rail, style.RoofHeight + 0.03f, style.RoofFront - 0.15f), new Vec3(0.05f, 0.07f, 0.08f), trim);
                }
            }

            if (style.Bed)
            {
                // The tailgate's top edge and the cab's back window frame the bed.
                var (bw, _, bt) = Section(-hl + 0.05f);
                VehicleParts.Box(b, new Vec3(0f, bt + 0.02f, -hl + 0.05f), new Vec3(bw * 1.9f, 0.05f, 0.08f), VehicleParts.Shade(style.Paint, 0.8f));
                VehicleParts.Box(b, new Vec3(0f, bt - 0.06f, -hl - 0.005f), new Vec3(0.3f, 0.05f, 0.02f), Chrome);
            }

            return b.ToMesh(style.Name + " trim");
        }

        public Mesh SpoilerMesh()
        {
            var b = new ModelBuilder();
            if (style.Spoiler == SpoilerKind.RoofLip)
            {
                var w = style.HalfWidth * style.RoofWidth;
                VehicleParts.Box(b, new Vec3(0f, style.RoofHeight + 0.0f, style.RoofRear - 0.1f), new Vec3(w * 2f, 0.035f, 0.24f), style.Paint, Quat.Euler(-8f, 0f, 0f));
            }
            else
            {
                var z = -style.HalfLength + 0.22f;
                var deck = Section(z).Top;
                var span = style.HalfWidth * 0.86f;
                VehicleParts.Box(b, new Vec3(0f, deck + 0.26f, z), new Vec3(span * 2f, 0.035f, 0.3f), style.Trim, Quat.Euler(-6f, 0f, 0f));
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    VehicleParts.Box(b, new Vec3(side * span * 0.62f, deck + 0.12f, z + 0.02f), new Vec3(0.04f, 0.26f, 0.12f), style.Trim);
                    VehicleParts.Box(b, new Vec3(side * span, deck + 0.24f, z), new Vec3(0.02f, 0.12f, 0.34f), style.Paint);
                }
            }

            return b.ToMesh(style.Name + " spoiler");
        }

        private float Line(float z)
        {
            var line = style.BodyLine;
            if (z >= line[0].Z)
            {
                return line[0].Y;
            }

            for (var i = 0; i + 1 < line.Length; i++)
            {
                if (z >= line[i + 1].Z)
                {
                    var t = (z - line[i].Z) / (line[i + 1].Z - line[i].Z);
                    return line[i].Y + ((line[i + 1].Y - line[i].Y) * t);
                }
            }

            return line[^1].Y;
        }

        private static float Bell(float d, float width)
        {
            var t = MathF.Abs(d) / width;
            return t >= 1f ? 0f : 0.5f + (0.5f * MathF.Cos(t * MathF.PI));
        }

        private float[] BodyRings()
        {
            var zs = new List<float>();
            var hl = style.HalfLength;
            var count = (int)MathF.Ceiling(2f * hl / Ring);
            for (var i = 0; i <= count; i++)
            {
                zs.Add(-hl + (2f * hl * i / count));
            }

            // Sharp arch edges, and a ring at each arch's crown.
            foreach (var axle in (ReadOnlySpan<float>)[wheels.FrontAxleZ, wheels.RearAxleZ])
            {
                zs.AddRange([axle - _arch - 0.004f, axle - _arch, axle, axle + _arch, axle + _arch + 0.004f]);
            }

            return Sorted(zs, -hl, hl);
        }

        private float[] CabinRings()
        {
            var zs = new List<float> { style.CabinRear, style.RoofRear, style.RoofFront, style.CabinFront };
            // Close enough rings that a knock dents the cabin where it lands.
            Fill(zs, style.CabinRear, style.RoofRear, (int)MathF.Ceiling((style.RoofRear - style.CabinRear) / 0.12f));
            Fill(zs, style.RoofRear, style.RoofFront, (int)MathF.Ceiling((style.RoofFront - style.RoofRear) / 0.12f));
            Fill(zs, style.RoofFront, style.CabinFront, (int)MathF.Ceiling((style.CabinFront - style.RoofFront) / 0.12f));
            zs.AddRange([style.CabinRear + 0.07f, style.CabinFront - 0.07f]);
            if (!float.IsNaN(style.PillarB))
            {
                zs.AddRange([style.PillarB - 0.05f, style.PillarB + 0.05f]);
            }

            return Sorted(zs, style.CabinRear, style.CabinFront);

            static void Fill(List<float> into, float from, float to, int steps)
            {
                for (var i = 1; i < steps; i++)
                {
                    into.Add(from + ((to - from) * i / steps));
                }
            }
        }

        private static float[] Sorted(List<float> zs, float min, float max)
        {
            zs.Sort();
            var kept = new List<float>();
            foreach (var z in zs)
            {
                if (z >= min - 1e-5f && z <= max + 1e-5f && (kept.Count == 0 || z - kept[^1] > 0.002f))
                {
                    kept.Add(Mathx.Clamp(z, min, max));
                }
            }

            return [.. kept];
        }

        private (Vec2 P, Edge Edge)[] BodyRing(float z)
        {
            var (w, yb, yt) = Section(z);
            var ys = yb + ((yt - yb) * 0.6f);
            var top = w * 0.82f;
            var outer = Math.Min(0.32f, top * 0.9f);
            var inner = Math.Min(0.12f, outer * 0.5f);
            return
            [
                (new Vec2(w * 0.92f, yb), Edge.Sill),
                (new Vec2(w, yb + 0.07f), Edge.Side),
                (new Vec2(w, ys), Edge.Shoulder),
                (new Vec2(w * 0.95f, yt - 0.035f), Edge.Shoulder),
                (new Vec2(top, yt), Edge.Top),
                (new Vec2(outer, yt), Edge.Stripe),
                (new Vec2(inner, yt), Edge.Top),
                (new Vec2(-inner, yt), Edge.Stripe),
                (new Vec2(-outer, yt), Edge.Top),
                (new Vec2(-top, yt), Edge.Shoulder),
                (new Vec2(-w * 0.95f, yt - 0.035f), Edge.Shoulder),
                (new Vec2(-w, ys), Edge.Side),
                (new Vec2(-w, yb + 0.07f), Edge.Sill),
                (new Vec2(-w * 0.92f, yb), Edge.Under),
            ];
        }

        private Color BodyColour(Edge edge, float z, float x)
        {
            var inBed = style.Bed && z < style.CabinRear - 0.04f && z > -style.HalfLength + 0.1f;
            return edge switch
            {
                Edge.Under => Under,
                Edge.Sill => style.DarkSills ? style.Trim : VehicleParts.Shade(style.Paint, 0.8f),
                Edge.Side => style.Paint,
                Edge.Shoulder => VehicleParts.Shade(style.Paint, 1.04f),
                Edge.Stripe when inBed => VehicleParts.Shade(style.Trim, 0.7f),
                Edge.Stripe when style.Stripes is { } stripes && MathF.Abs(x) > 0.02f => stripes,
                _ when inBed => VehicleParts.Shade(style.Trim, 0.7f),
                _ => VehicleParts.Shade(style.Paint, 1.06f),
            };
        }

        private Vec2[] CabinRing(float z)
        {
            var (w, _, _) = Section(z);
            var yb = Line(z) - 0.015f;
            var yr = Roof(z);
            var wb = w * 0.84f;
            var wr = Math.Min(wb, style.HalfWidth * style.RoofWidth);
            var h = MathF.Max(0f, yr - yb);
            var bevel = Math.Min(0.05f, h * 0.3f);
            return
            [
                new(wb, yb),
                new(wr, yr - bevel),
                new(wr * 0.9f, yr),
                new(-wr * 0.9f, yr),
                new(-wr, yr - bevel),
                new(-wb, yb),
            ];
        }

        private float Roof(float z)
        {
            var belt = Line(z) - 0.015f;
            if (z >= style.RoofFront)
            {
                return belt + ((RoofAt(style.RoofFront) - belt) * (style.CabinFront - z) / (style.CabinFront - style.RoofFront));
            }

            if (z <= style.RoofRear)
            {
                return belt + ((RoofAt(style.RoofRear) - belt) * (z - style.CabinRear) / (style.RoofRear - style.CabinRear));
            }

            return RoofAt(z);
        }

        private float RoofAt(float z)
        {
            var half = (style.RoofFront - style.RoofRear) * 0.5f;
            var t = (z - (style.RoofFront + style.RoofRear) * 0.5f) / half;
            return style.RoofHeight + (0.03f * (1f - (t * t)));
        }

        private Color CabinColour(int edge, float z)
        {
            var onRoof = z > style.RoofRear + 0.001f && z < style.RoofFront - 0.001f;
            var pillar = !float.IsNaN(style.PillarB) && MathF.Abs(z - style.PillarB) < 0.05f;
            var nearEnd = z < style.CabinRear + 0.07f || z > style.CabinFront - 0.07f;
            return edge switch
            {
                0 or 4 => pillar || nearEnd ? style.Paint : style.Glass,
                2 => onRoof ? style.Roof ?? VehicleParts.Shade(style.Paint, 1.06f) : style.Glass,
                _ => style.Roof is { } roof && onRoof ? roof : style.Paint,
            };
        }

        private static Vec3 At(Vec2 p, float z) => new(p.X, p.Y, z);

        private static Vec3 Centre(Vec2[] a, float za, Vec2[] b, float zb)
        {
            var y = 0f;
            foreach (var p in a.Concat(b))
            {
                y += p.Y;
            }

            return new Vec3(0f, y / (a.Length + b.Length), (za + zb) * 0.5f);
        }

        private static void Cap(ModelBuilder b, Vec2[] ring, float z, Vec3 outward, Color color) =>
            b.Polygon(ring.Select(p => At(p, z)).ToArray(), color, outward);
    }
}
