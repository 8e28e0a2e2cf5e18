/*
 * Sets up the road editor's scene in steps: surroundings and ground, the camera with its two ways
 * of moving, then the RoadEditor and its panel. Build is an iterator, so each step runs only when
 * the caller asks for the next value. The panel's buttons and fields are callbacks that hold the
 * RoadEditor and read its road afresh at each call. A field changes the road by making an altered
 * copy and handing it to Edit with a label, never by writing into the current one.
 */
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;
using Switchback.Game.Effects;

namespace Switchback.Content.Editor;

/// <summary>
/// The track editor: the session's road over a grid, the editor's camera, the road's gizmos,
/// the tools and the inspector. What it opens on is the session's business (the command
/// line, the menu or a return from a test drive set it before the scene loads).
/// </summary>
public sealed class EditorScene : ISceneBuilder
{
    public const string Name = "Road Editor";

    public IEnumerable<float> Build(Scene scene)
    {
        // Only the road's look is used here, to pick the theme for the surroundings as they stand
        // when the scene is built.
        var session = EditorSession.Current;
        var env = SceneEnvironment.For(LevelTheme.For(session.Road.Look));
        // The editor looks at the whole road: the fog stays far off.
        env.FogStart = 900f;
        env.FogEnd = 4000f;
        yield return 0.2f;

        var ground = new SceneObject("Editor Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = Primitive.CreateGrid(4000f, 200, "Editor grid");
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit) { Name = "Editor ground", Color = new Color(0.36f, 0.46f, 0.34f) };

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        // Lies beyond the fog's end at 4000, so distant things are lost in the fog before the clip
        // plane cuts them.
        camera.FarClipPlane = 6000f;
        cameraObject.AddComponent<AudioListener>();
        // Must sit on the same object as EditorCamera, which looks it up there in OnStart and
        // switches it off until the right mouse button is held. Without it the view would only
        // orbit.
        var flight = cameraObject.AddComponent<CameraFreeflight>();
        flight.speedNormal = 30f;
        flight.speedFast = 120f;
        flight.mouseSensitivityX = flight.mouseSensitivityY = 2f;
        var view = cameraObject.AddComponent<EditorCamera>();
        yield return 0.5f;

        var editor = new SceneObject("Editor").AddComponent<RoadEditor>();
        editor.View = view;
        // The editor has to exist before the panel, because the panel's callbacks capture it and
        // some are called while the panel is being built.
        editor.Attach(Panel(new UiKit(), editor));
        yield return 0.9f;
    }

    /// <summary>
    /// The order of both lists shows on screen: EditorPanel gives the first bar button and the
    /// first three tools their own colour, so tools that edit nodes come before those that place
    /// items.
    /// </summary>
    private static EditorPanel Panel(UiKit ui, RoadEditor e)
    {
        (string, Action)[] bar =
        [
            ("MENU", e.Leave),
            ("SAVE", e.Save),
            ("UNDO", e.Undo),
            ("REDO", e.Redo),
            ("PLAY", e.Play),
        ];
        (string, Action)[] tools =
        [
            ("ADD NODE", e.InsertAfterSelected),
            ("SPLIT", e.StartSplitting),
            ("DELETE", e.RemoveSelected),
            ("CONES", () => e.StartPlacing(RoadItemKind.Cones)),
            ("CRATES", () => e.StartPlacing(RoadItemKind.Crates)),
            ("BARRIER", () => e.StartPlacing(RoadItemKind.Barrier)),
            ("SPIKES", () => e.StartPlacing(RoadItemKind.Spikes)),
            ("WALL", () => e.StartPlacing(RoadItemKind.CrashWall)),
            ("SWINGER", () => e.StartPlacing(RoadItemKind.Swinger)),
            ("COIN", () => e.StartPlacing(RoadItemKind.Coin)),
        ];
        return EditorPanel.Build(ui, bar, tools, NodeFields(e), ItemFields(e), RoadFields(e));
    }

    // ---- the inspector's fields --------------------------------------------------------

    private static InspectorField[] NodeFields(RoadEditor e)
    {
        // The clamp turns "nothing selected" (-1) into node 0, so that Show has a node to read
        // while the panel is built. The road must have at least one node, as Math.Clamp throws
        // when its upper bound is below the lower.
        RoadNode Node() => e.Road.Nodes[Math.Clamp(e.SelectedNode, 0, e.Road.Nodes.Count - 1)];
        void Set(string label, Func<RoadNode, RoadNode> change)
        {
            // Stops a click from changing node 0 merely because the clamp above falls back to it.
            if (e.SelectedNode >= 0 && e.SelectedNode < e.Road.Nodes.Count)
            {
                // The changed node passes through RoadEdits.Fit before it goes into the new
                // document.
                e.Edit(label, e.Road.WithNode(e.SelectedNode, RoadEdits.Fit(change(Node()))));
            }
        }

        // Number moves the selection and edits nothing; from -1, + selects node 0. Rails and
        // Tangents ignore the step's sign, so − and + both toggle. The reach fields also set
        // ManualTangents, so one click on them takes an automatic node to manual.
        return
        [
            new("Number", () => e.SelectedNode.ToString(System.Globalization.CultureInfo.InvariantCulture), s => e.Select(Math.Clamp(e.SelectedNode + s, 0, e.Road.Nodes.Count - 1))),
            new("Height", () => RoadEditor.Show(Node().Position.Y, " m"), s => Set("node height", n => n with { Position = n.Position with { Y = n.Position.Y + s } })),
            new("Bank", () => RoadEditor.Show(Node().Bank, "°"), s => Set("node bank", n => n with { Bank = n.Bank + (2f * s) })),
            new("Rails", () => Node().Rail ? "on" : "off", _ => Set("node rails", n => n with { Rail = !n.Rail })),
            new("Tangents", () => Node().ManualTangents ? "manual" : "auto", _ => Set("node tangents", n => n with { ManualTangents = !n.ManualTangents })),
            new("Left reach", () => RoadEditor.Show(Node().LeftTangent), s => Set("node tangent", n => n with { ManualTangents = true, LeftTangent = n.LeftTangent + (0.05f * s) })),
            new("Right reach", () => RoadEditor.Show(Node().RightTangent), s => Set("node tangent", n => n with { ManualTangents = true, RightTangent = n.RightTangent + (0.05f * s) })),
        ];
    }

    private static InspectorField[] ItemFields(RoadEditor e)
    {
        // The inner Max keeps the clamp's bounds valid for a road without items, but index 0 still
        // needs an item. Each Show below therefore tests the count first and gives an empty text.
        RoadItem Item() => e.Road.Items[Math.Clamp(e.SelectedItem, 0, Math.Max(0, e.Road.Items.Count - 1))];
        void Set(string label, Func<RoadItem, RoadItem> change)
        {
            // With no valid selection the click does nothing, and Item is not called.
            if (e.SelectedItem >= 0 && e.SelectedItem < e.Road.Items.Count)
            {
                e.Edit(label, RoadEdits.SetItem(e.Road, e.SelectedItem, change(Item())));
            }
        }

        var kinds = Enum.GetValues<RoadItemKind>();
        // Kind wraps round both ways. C#'s % keeps the sign of its left side, so the length is
        // added first: from index 0, − gives (0 - 1 + n) % n = n - 1, the last kind.
        return
        [
            new("Kind", () => e.Road.Items.Count > 0 ? RoadFile.KindName(Item().Kind) : "", s => Set("item kind", i => i with { Kind = kinds[(Array.IndexOf(kinds, i.Kind) + s + kinds.Length) % kinds.Length] })),
            new("Distance", () => e.Road.Items.Count > 0 ? RoadEditor.Show(Item().Distance, " m") : "", s => Set("item distance", i => i with { Distance = i.Distance + (2f * s) })),
            new("Across", () => e.Road.Items.Count > 0 ? RoadEditor.Show(Item().Offset, " m") : "", s => Set("item offset", i => i with { Offset = i.Offset + (0.5f * s) })),
            new("Width", () => e.Road.Items.Count > 0 ? RoadEditor.Show(Item().Width, " m") : "", s => Set("item width", i => i with { Width = i.Width + (0.5f * s) })),
        ];
    }

    private static InspectorField[] RoadFields(RoadEditor e)
    {
        // Needs no selection check, since these fields act on the road as a whole, read at the
        // moment of the click.
        void Set(string label, Func<RoadDocument, RoadDocument> change) => e.Edit(label, change(e.Road));
        // Segments uses 0 for auto: the first step from there starts at the count SegmentsFor
        // gives for the spline's length, or for 100 when there is no Former, and adds or takes 8.
        // Stepping down to 0 or below returns to auto. Look counts from 1, so it is shifted to 0
        // for the wrap and back: − from look 1 gives LevelCount, and + from LevelCount gives 1.
        return
        [
            new("Width", () => RoadEditor.Show(e.Road.Width, " m"), s => Set("road width", r => r with { Width = r.Width + (0.5f * s) })),
            new("Segments", () => e.Road.Segments == 0 ? "auto" : e.Road.Segments.ToString(System.Globalization.CultureInfo.InvariantCulture), s => Set("segments", r => r with { Segments = Math.Max(0, (r.Segments == 0 ? LevelLand.SegmentsFor(e.Former?.SplineLength ?? 100f) : r.Segments) + (8 * s)) })),
            new("Smoothness", () => RoadEditor.Show(e.Road.Smoothness), s => Set("smoothness", r => r with { Smoothness = r.Smoothness + (0.05f * s) })),
            new("Roll", () => RoadEditor.Show(e.Road.LoftAngle, "°"), s => Set("loft angle", r => r with { LoftAngle = r.LoftAngle + s })),
            new("Smooth loft", () => e.Road.QuadraticSmooth ? "on" : "off", _ => Set("smooth loft", r => r with { QuadraticSmooth = !r.QuadraticSmooth })),
            new("Look", () => LevelTheme.For(e.Road.Look).Name, s => Set("look", r => r with { Look = ((r.Look - 1 + s + LevelPlan.LevelCount) % LevelPlan.LevelCount) + 1 })),
            new("Start", () => RoadEditor.Show(e.Road.Start, " m"), s => Set("start", r => r with { Start = r.Start + (2f * s) })),
            new("Finish", () => RoadEditor.Show(e.Road.FinishFromEnd, " m"), s => Set("finish", r => r with { FinishFromEnd = r.FinishFromEnd + (2f * s) })),
        ];
    }
}
