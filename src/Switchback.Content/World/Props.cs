using Switchback.Content.Toolkit;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>
/// The objects that stand on and around a road, built from low-poly shapes. One instance per
/// scene build shares the materials among them.
/// </summary>
public sealed class Props
{
    public Props()
    {
        VertexColoured = new Material(Shader.Lit) { Name = "Vertex coloured", Color = Color.White };
        Hazard = new Material(Shader.Lit) { Name = "Hazard", MainTexture = Textures.HazardStripes(new Color(0.98f, 0.78f, 0.10f), new Color(0.10f, 0.10f, 0.10f)) };
        Warning = new Material(Shader.Lit) { Name = "Warning", MainTexture = Textures.HazardStripes(new Color(0.92f, 0.18f, 0.16f), new Color(0.96f, 0.96f, 0.96f)) };
        Checker = new Material(Shader.Lit) { Name = "Checker", MainTexture = Textures.Checker(8) };
        Glow = new Material(Shader.Unlit) { Name = "Glow", Color = new Color(1f, 0.9f, 0.5f) };
    }

    /// <summary>White, lit; the mesh's vertex colours give the colour.</summary>
    public Material VertexColoured { get; }

    /// <summary>Yellow and black stripes: things that end the run.</summary>
    public Material Hazard { get; }

    /// <summary>Red and white stripes: harmless barriers.</summary>
    public Material Warning { get; }

    public Material Checker { get; }

    public Material Glow { get; }

    /// <summary>An object showing a mesh with a material.</summary>
    public static SceneObject Show(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var so = new SceneObject(name);
        if (parent is not null)
        {
            so.Transform.SetParent(parent, false);
        }

        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        so.AddComponent<MeshRenderer>().SharedMaterial = material;
        return so;
    }

    /// <summary>A unit cube mesh with texture coordinates scaled to the box's size, so stripes keep their width.</summary>
    public static Mesh StripedBox(Vec3 size, float stripe = 1f)
    {
        var mesh = Primitive.CreateMesh(PrimitiveType.Cube);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = new Vec2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = Vec3.Scale(vertices[i], size);
            var n = normals[i];
            uv[i] = MathF.Abs(n.X) > 0.5f ? new Vec2(p.Z + p.Y, p.Y) / stripe
                : MathF.Abs(n.Z) > 0.5f ? new Vec2(p.X + p.Y, p.Y) / stripe
                : new Vec2(p.X + p.Z, p.Z) / stripe;
            vertices[i] = p;
        }

        mesh.SetVertices(vertices);
        mesh.SetUv(uv);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A jersey barrier of the given length (across the road), red and white.</summary>
    public SceneObject Barrier(float length)
    {
        var root = new SceneObject("Barrier");
        var body = Show("Body", StripedBox(new Vec3(length, 0.9f, 0.6f), 1.2f), Warning, root.Transform);
        body.Transform.LocalPosition = new Vec3(0f, 0.45f, 0f);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vec3(length, 0.9f, 0.8f);
        box.Center = new Vec3(0f, 0.45f, 0f);
        var feet = new ModelBuilder();
        feet.Box(ModelBuilder.At(new Vec3(0f, 0.08f, 0f)), new Vec3(length + 0.1f, 0.16f, 0.9f), new Color(0.55f, 0.55f, 0.56f));
        Show("Foot", feet.ToMesh("Barrier foot"), VertexColoured, root.Transform);
        return root;
    }

    /// <summary>A row of traffic cones across a width, each a light body that a car knocks flying.</summary>
    public SceneObject Cones(float width, int count)
    {
        var root = new SceneObject("Cones");
        var model = new ModelBuilder();
        var orange = new Color(1f, 0.45f, 0.08f);
        var white = new Color(0.96f, 0.96f, 0.96f);
        model.Box(ModelBuilder.At(new Vec3(0f, 0.03f, 0f)), new Vec3(0.5f, 0.06f, 0.5f), orange);
        model.Frustum(ModelBuilder.At(new Vec3(0f, 0.06f, 0f)), 0.2f, 0.12f, 0.3f, 8, orange);
        model.Frustum(ModelBuilder.At(new Vec3(0f, 0.36f, 0f)), 0.12f, 0.09f, 0.12f, 8, white);
        model.Frustum(ModelBuilder.At(new Vec3(0f, 0.48f, 0f)), 0.09f, 0f, 0.28f, 8, orange);
        var mesh = model.ToMesh("Cone");
        for (var i = 0; i < count; i++)
        {
            var x = count == 1 ? 0f : ((i / (count - 1f)) - 0.5f) * width;
            // Staggered along the road so the row reads as a diagonal line.
            var cone = Show("Cone", mesh, VertexColoured, root.Transform);
            cone.Transform.LocalPosition = new Vec3(x, 0f, (i % 2) * 0.9f);
            var box = cone.AddComponent<BoxCollider>();
            box.Size = new Vec3(0.45f, 0.76f, 0.45f);
            box.Center = new Vec3(0f, 0.38f, 0f);
            cone.AddComponent<Rigidbody>().Mass = 4f;
        }

        return root;
    }

    /// <summary>A stack of wooden crates about <paramref name="width"/> wide, each a body that can be pushed aside.</summary>
    public SceneObject Crates(float width)
    {
        var root = new SceneObject("Crates");
        const float size = 1.1f;
        var light = CrateMesh(new Color(0.72f, 0.52f, 0.30f));
        var dark = CrateMesh(new Color(0.55f, 0.38f, 0.22f));
        var across = Math.Max(1, (int)MathF.Round(width / size));
        for (var i = 0; i < across; i++)
        {
            var x = (i - ((across - 1) * 0.5f)) * size;
            Crate(root, i % 2 == 0 ? light : dark, new Vec3(x, size * 0.5f, 0f), (i * 13) % 9);
        }

        if (across > 1)
        {
            Crate(root, light, new Vec3(0f, size * 1.5f, 0.05f), 8f);
        }

        return root;

        void Crate(SceneObject parent, Mesh mesh, Vec3 at, float yaw)
        {
            var crate = Show("Crate", mesh, VertexColoured, parent.Transform);
            crate.Transform.LocalPosition = at;
            crate.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
            crate.AddComponent<BoxCollider>().Size = new Vec3(size * 0.96f, size * 0.96f, size * 0.96f);
            crate.AddComponent<Rigidbody>().Mass = 35f;
        }
    }

    private static Mesh CrateMesh(Color color)
    {
        var model = new ModelBuilder();
        const float s = 1.1f * 0.96f;
        model.Box(ModelBuilder.At(Vec3.Zero), new Vec3(s, s, s), color);
        // Darker planks across the faces.
        model.Box(ModelBuilder.At(Vec3.Zero), new Vec3(s + 0.02f, s * 0.18f, s + 0.02f), color * 0.78f);
        return model.ToMesh("Crate");
    }

    /// <summary>A striped block bristling with steel spikes.</summary>
    public SceneObject Spikes(float width)
    {
        var root = new SceneObject("Spikes");
        var block = Show("Block", StripedBox(new Vec3(width, 0.8f, 1.2f), 0.9f), Hazard, root.Transform);
        block.Transform.LocalPosition = new Vec3(0f, 0.4f, 0f);
        var spikes = new ModelBuilder();
        var steel = new Color(0.80f, 0.82f, 0.86f);
        var count = Math.Max(2, (int)(width / 0.45f));
        for (var i = 0; i < count; i++)
        {
            var x = ((i + 0.5f) / count - 0.5f) * width;
            spikes.Frustum(ModelBuilder.At(new Vec3(x, 0.8f, -0.3f)), 0.14f, 0f, 0.55f, 5, steel);
            spikes.Frustum(ModelBuilder.At(new Vec3(x + 0.2f, 0.8f, 0.3f)), 0.14f, 0f, 0.45f, 5, steel);
            // Spikes pointing at the driver too.
            spikes.Frustum(ModelBuilder.At(new Vec3(x, 0.45f, -0.6f), Quat.Euler(-90f, 0f, 0f)), 0.1f, 0f, 0.4f, 5, steel);
        }

        Show("Steel", spikes.ToMesh("Spikes"), VertexColoured, root.Transform);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vec3(width, 1.2f, 1.4f);
        box.Center = new Vec3(0f, 0.6f, 0f);
        return root;
    }

    /// <summary>A tall striped wall with warning lamps.</summary>
    public SceneObject CrashWall(float width)
    {
        var root = new SceneObject("Crash Wall");
        var wall = Show("Wall", StripedBox(new Vec3(width, 1.6f, 0.5f), 1f), Hazard, root.Transform);
        wall.Transform.LocalPosition = new Vec3(0f, 0.8f, 0f);
        var lamps = new ModelBuilder();
        for (var i = 0; i < 2; i++)
        {
            var x = (i == 0 ? -0.5f : 0.5f) * (width - 0.4f);
            lamps.Frustum(ModelBuilder.At(new Vec3(x, 1.6f, 0f)), 0.16f, 0.16f, 0.22f, 8, new Color(1f, 0.35f, 0.15f));
        }

        Show("Lamps", lamps.ToMesh("Lamps"), Glow, root.Transform);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vec3(width, 1.6f, 0.5f);
        box.Center = new Vec3(0f, 0.8f, 0f);
        return root;
    }

    /// <summary>
    /// The finish arch over a road of the given width: two towers, a checkered banner and a
    /// checkered line on the road.
    /// </summary>
    public SceneObject FinishArch(float roadWidth, Color towerColor)
    {
        var root = new SceneObject("Finish Arch");
        var span = roadWidth + 3.4f;
        var towers = new ModelBuilder();
        foreach (var side in new[] { -1f, 1f })
        {
            towers.Box(ModelBuilder.At(new Vec3(side * span * 0.5f, 3f, 0f)), new Vec3(0.8f, 6f, 0.8f), towerColor);
            towers.Box(ModelBuilder.At(new Vec3(side * span * 0.5f, 0.2f, 0f)), new Vec3(1.3f, 0.4f, 1.3f), towerColor * 0.8f);
        }

        Show("Towers", towers.ToMesh("Finish towers"), VertexColoured, root.Transform);

        var banner = Show("Banner", Tiled(new Vec3(span, 1.2f, 0.25f), new Vec2(span / 1.2f, 1f)), Checker, root.Transform);
        banner.Transform.LocalPosition = new Vec3(0f, 5.6f, 0f);
        var line = Show("Line", Tiled(new Vec3(roadWidth, 0.02f, 1.6f), new Vec2(roadWidth / 1.6f, 1f)), Checker, root.Transform);
        line.Transform.LocalPosition = new Vec3(0f, 0.08f, 0f);

        var title = new SceneObject("Finish Text");
        title.Transform.SetParent(root.Transform, false);
        title.Transform.LocalPosition = new Vec3(0f, 5.6f, -0.2f);
        var text = title.AddComponent<TextMesh>();
        text.Text = "FINISH";
        text.FontSize = 48;
        text.CharacterSize = 0.18f;
        text.Bold = true;
        text.Anchor = Engine.Rendering.TextAnchor.MiddleCenter;
        text.Alignment = TextAlignment.Center;
        text.Color = new Color(1f, 0.85f, 0.2f);
        return root;
    }

    /// <summary>A box whose texture repeats the given number of times across its front and top.</summary>
    public static Mesh Tiled(Vec3 size, Vec2 repeats)
    {
        var mesh = Primitive.CreateMesh(PrimitiveType.Cube);
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vec3.Scale(vertices[i], size);
            uv[i] = Vec2.Scale(uv[i], repeats);
        }

        mesh.SetVertices(vertices);
        mesh.SetUv(uv);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A round stand for showing a car: a low drum with a bright rim.</summary>
    public SceneObject Podium(float radius, Color top, Color rim)
    {
        var model = new ModelBuilder();
        model.Frustum(ModelBuilder.At(Vec3.Zero), radius * 1.06f, radius, 0.35f, 28, rim, topColor: top);
        model.Frustum(ModelBuilder.At(new Vec3(0f, -0.6f, 0f)), radius * 1.15f, radius * 1.06f, 0.6f, 28, rim * 0.7f);
        return Show("Podium", model.ToMesh("Podium"), VertexColoured);
    }
}
