/*
 * Exercises the road editor in a headless game: edits and undo, playing a road, mouse dragging and
 * the menu's list of saved roads. The session belongs to the engine context and outlives scene
 * changes, so the editing tests open a road in it first and then load the editor scene, which
 * builds from it. What is built is checked only after a few frames have run. The helpers turn a
 * built road into values that can be compared.
 */
using Switchback.Content.Editor;
using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Game.Progress;
using Switchback.Game.Spline;

namespace Switchback.Content.Tests.Editor;

[Collection<GameStaticsCollection>]
public sealed class EditorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own folder and
    /// sees no roads saved by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("switchback-editor-").FullName;
    private readonly GameWorld _world = new();

    public EditorTests() => EditorSession.Of(_world.Context).RoadsFolder = _folder;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private EditorSession Session => EditorSession.Of(_world.Context);

    /// <summary>
    /// Call it once the session holds a road. The three frames let the scene start and build before
    /// the editor is handed out.
    /// </summary>
    private RoadEditor Open()
    {
        _world.Context.Scenes.LoadImmediately(EditorScene.Name);
        _world.Run(3);
        return _world.Find<RoadEditor>();
    }

    [Fact]
    public void Each_edit_rebuilds_the_road_and_its_colliders_and_undo_and_redo_step_through_them()
    {
        Session.OpenNew();
        var editor = Open();
        var original = Snapshot(editor);
        var old = Session.Road.Nodes[4].Position;
        // The shift is about 18 m in plan, twice the 9 m width of a new road, so the old spot ends
        // up clear of the moved one.
        var moved = old + new Vec3(-14f, 6f, 12f);

        editor.MoveNode(4, moved);
        _world.Run(3);
        AssertBuiltFrom(editor);
        Assert.True(RoadAt(moved), "no road under the moved node");
        Assert.False(RoadAt(old), "the road still lies where the node was");
        var afterMove = Snapshot(editor);

        editor.InsertAfterSelected();
        editor.Select(2);
        editor.InsertAfterSelected();
        editor.SplitAt(40f);
        editor.Select(1);
        editor.RemoveSelected();
        editor.PlaceItem(RoadItemKind.Crates, 60f, 1f);
        _world.Run(3);
        AssertBuiltFrom(editor);
        // Two inserts and a split add three nodes and the removal takes one, which leaves two more
        // than a new road has. The crates join the two items a new road starts with.
        Assert.Equal(RoadDocument.NewRoad().Nodes.Count + 2, editor.Former!.Nodes.Count);
        Assert.Equal(3, _world.Object("Editor Items").Transform.Children.Count);

        // Selecting is not an edit: the five undone here are two inserts, the split, the removal
        // and the placed crates. The sixth undo below takes back the move and empties the history.
        for (var i = 0; i < 5; i++)
        {
            editor.Undo();
        }

        _world.Run(3);
        AssertBuiltFrom(editor);
        Assert.Equal(afterMove, Snapshot(editor));

        editor.Undo();
        _world.Run(3);
        Assert.Equal(original, Snapshot(editor));
        Assert.True(RoadAt(old));
        Assert.False(Session.History.CanUndo);

        editor.Redo();
        _world.Run(3);
        Assert.Equal(afterMove, Snapshot(editor));
        Assert.True(Session.History.CanRedo);
    }

    [Fact]
    public void A_road_made_in_the_editor_is_driven_to_its_finish_and_leaves_the_levels_progress_alone()
    {
        Session.OpenNew();
        var editor = Open();
        editor.MoveNode(5, Session.Road.Nodes[5].Position + new Vec3(0f, 3f, -25f));
        editor.PlaceItem(RoadItemKind.Spikes, 125f, 2.5f);
        editor.Play();
        _world.Run(2);

        var run = _world.Find<RoadRun>();
        Assert.Equal(RoadRunScene.Name, _world.ActiveScene.Name);
        run.AddAutopilot();
        _world.RunUntil(() => run.Finished || run.Crashed, LevelDrive.DefaultBound);

        Assert.True(run.Finished, $"the drive ended {(run.Crashed ? "in a crash" : "stuck")} at {_world.Find<Game.Driving.VehicleCamera>().target?.Position} after {_world.Time.SinceSceneLoad} s");
        Assert.Equal(1, run.Coins);
        // Past the line the car brakes to a stand on the road instead of running off its end.
        var car = _world.Find<Game.Driving.VehicleCamera>();
        _world.RunSeconds(4f);
        Assert.True(car.carScript!.speed < 1f, $"the car still runs at {car.carScript.speed} km/h");
        Assert.False(run.Crashed);
        Assert.DoesNotContain(_world.Context.Prefs.TouchedKeys, k => k is ProgressKeys.CurrentLevelNumber or ProgressKeys.LevelIndexNumber);

        // Esc goes back to the editor, with the road and its history as they were.
        _world.Input.Press(Engine.Input.Key.Escape);
        _world.Run(1);
        _world.Input.Release(Engine.Input.Key.Escape);
        _world.Run(3);
        Assert.Equal(EditorScene.Name, _world.ActiveScene.Name);
        // The last edit before playing is still on top of the history, so the session has come
        // through both scene changes.
        Assert.Equal("place spikes", Session.History.UndoLabel);
        Assert.True(_world.Find<RoadEditor>().Road.SameAs(Session.Road));
    }

    [Fact]
    public void The_mouse_drags_a_node_over_its_level_and_with_shift_up_and_each_drag_is_one_undo()
    {
        Session.OpenNew();
        var editor = Open();
        var camera = Engine.Rendering.Camera.Main!;
        var start = Session.Road.Nodes[3].Position;
        var screen = camera.WorldToScreenPoint(start);
        var at = new Vec2(screen.X, screen.Y);

        Drag(at, at + new Vec2(60f, -40f), shift: false);
        var flat = Session.Road.Nodes[3].Position;
        Assert.Equal(3, editor.SelectedNode);
        Assert.Equal(start.Y, flat.Y, 3);
        Assert.True(Vec3.Distance(start, flat) > 5f, $"the node went from {start} to {flat}");

        screen = camera.WorldToScreenPoint(flat);
        at = new Vec2(screen.X, screen.Y);
        Drag(at, at + new Vec2(0f, 50f), shift: true);
        var raised = Session.Road.Nodes[3].Position;
        Assert.True(raised.Y > flat.Y + 1f, $"the node stayed at height {raised.Y}");
        Assert.Equal((flat.X, flat.Z), (raised.X, raised.Z));
        AssertBuiltFrom(editor);

        // Each drag spreads its motion over five mouse moves, yet one undo must return the node to
        // exactly where that drag began.
        editor.Undo();
        Assert.Equal(flat, Session.Road.Nodes[3].Position);
        editor.Undo();
        Assert.Equal(start, Session.Road.Nodes[3].Position);
    }

    [Fact]
    public void The_mouse_stretches_a_tangent_places_an_item_on_the_road_and_drags_it_along()
    {
        Session.OpenNew();
        var editor = Open();
        var camera = Engine.Rendering.Camera.Main!;
        Vec2 Screen(Vec3 p)
        {
            var s = camera.WorldToScreenPoint(p);
            return new Vec2(s.X, s.Y);
        }

        editor.Select(2);
        var node = editor.Former!.Nodes[2];
        var handle = editor.Former.Transform.TransformPoint(node.RightP);
        // The target lies 0.8 of the handle's length further out, so the right tangent ends about
        // 1.8 times as long while the left keeps the road's smoothness.
        var outward = handle + ((handle - node.Transform.Position) * 0.8f);
        Drag(Screen(handle), Screen(outward), shift: false);
        var stretched = Session.Road.Nodes[2];
        Assert.True(stretched.ManualTangents);
        Assert.InRange(stretched.RightTangent, 0.35f, 0.6f);
        Assert.Equal(Session.Road.Smoothness, stretched.LeftTangent);
        Assert.Equal(SplineTangentGuidesMode.Manual, editor.Former.Nodes[2].TangentGuidesMode);

        editor.Select(-1);
        editor.StartPlacing(RoadItemKind.Barrier);
        var spot = editor.Path!.At(120f);
        // Start and end are the same point, which makes this a click: the barrier must land within
        // 3 m of the 120 m asked for.
        Drag(Screen(spot.Position), Screen(spot.Position), shift: false);
        var placed = Session.Road.Items[^1];
        Assert.Equal(RoadItemKind.Barrier, placed.Kind);
        Assert.InRange(placed.Distance, 117f, 123f);
        Assert.Equal(Session.Road.Items.Count - 1, editor.SelectedItem);

        var further = editor.Path.At(140f).Point(2f);
        // The last child is the object built for the last item, the barrier. The target is 20 m
        // further along and 2 m to the side, and both must show in the item's distance and offset.
        Drag(Screen(_world.Object("Editor Items").Transform.Children[^1].Position), Screen(further), shift: false);
        var moved = Session.Road.Items[^1];
        Assert.InRange(moved.Distance, 137f, 143f);
        Assert.InRange(moved.Offset, 1f, 3f);
        Assert.Equal("move item", Session.History.UndoLabel);
        AssertBuiltFrom(editor);
    }

    /// <summary>
    /// Plays a drag frame by frame so that the editor sees each stage: the pointer arrives, shift
    /// goes down before the button, and the motion is split into fifths. A move of 60 pixels is
    /// seen as five steps of 12. The frames after the release leave time for the rebuild.
    /// </summary>
    private void Drag(Vec2 from, Vec2 to, bool shift)
    {
        var input = _world.Input;
        input.MoveMouse(from);
        _world.Run(1);
        if (shift)
        {
            input.Press(Engine.Input.Key.LeftShift);
        }

        input.MouseButton(0, true);
        _world.Run(1);
        for (var i = 1; i <= 5; i++)
        {
            input.MoveMouse(Vec2.Lerp(from, to, i / 5f));
            _world.Run(1);
        }

        input.MouseButton(0, false);
        input.ReleaseAll();
        _world.Run(3);
    }

    [Fact]
    public void My_roads_in_the_menu_lists_a_saved_road_plays_it_and_opens_it_in_the_editor()
    {
        RoadFile.Save(RoadDocument.FromLevel(2) with { Name = "Hill climb" }, Path.Combine(_folder, "hill-climb.road.json"));
        File.WriteAllText(Path.Combine(_folder, "broken.road.json"), "{");
        _world.Load(ProgressKeys.MenuBuildIndex);
        _world.Run(2);
        // The roads sit beside the level selection, behind PLAY.
        Click("Play Button");

        // Rows are named after the file without its .road.json ending, while the caption shows the
        // name stored in the road.
        Click("Road broken");
        Assert.Equal(0, _world.ActiveScene.BuildIndex);
        Assert.Contains("not a valid road", _world.Object("My Roads").GetComponentsInChildren<Engine.UI.Text>().Single(t => t.Transform.Parent!.Name == "Status").Value, StringComparison.Ordinal);

        var caption = Content.Ui.UiKit.CaptionOf(_world.Object("Road hill-climb").Transform.Find("Face")!.SceneObject.GetComponent<Engine.UI.Button>()!);
        Assert.Equal("Hill climb", caption!.Value);
        Click("Road hill-climb");
        _world.Run(2);
        Assert.Equal(RoadRunScene.Name, _world.ActiveScene.Name);
        Assert.Equal("Hill climb", Session.RunRoad!.Name);

        // Esc from a road played from the menu goes back to the menu.
        _world.Input.Press(Engine.Input.Key.Escape);
        _world.Run(1);
        _world.Input.Release(Engine.Input.Key.Escape);
        _world.Run(2);
        Assert.Equal(0, _world.ActiveScene.BuildIndex);

        Click("Play Button");
        Click("Edit hill-climb");
        _world.Run(2);
        Assert.Equal(EditorScene.Name, _world.ActiveScene.Name);
        Assert.Equal(Path.Combine(_folder, "hill-climb.road.json"), Session.FilePath);
    }

    /// <summary>
    /// Presses the button on the holder's Face child directly, without the mouse, and runs a frame
    /// so that what it set off can take effect.
    /// </summary>
    private void Click(string holder)
    {
        _world.Object(holder).Transform.Find("Face")!.SceneObject.GetComponent<Engine.UI.Button>()!.Click();
        _world.Run(1);
    }

    /// <summary>
    /// Compares the scene with the session's road, by reference for the document and exactly for
    /// node positions. Collider and filter must share the lofted mesh, or the surface driven on
    /// would differ from the one drawn. Let a few frames run after an edit before calling it.
    /// </summary>
    private void AssertBuiltFrom(RoadEditor editor)
    {
        var former = editor.Former!;
        var road = Session.Road;
        Assert.Same(road, editor.Built);
        Assert.Equal(road.Nodes.Count, former.Nodes.Count);
        for (var i = 0; i < road.Nodes.Count; i++)
        {
            Assert.Equal(road.Nodes[i].Position, former.Nodes[i].Transform.Position);
        }

        var asphalt = former.LoftingGroups![0];
        Assert.Same(asphalt.ResultMesh, asphalt.MeshCollider!.Mesh);
        Assert.Same(asphalt.ResultMesh, asphalt.MeshFilter!.SharedMesh);
        Assert.Equal(road.Items.Count, _world.Object("Editor Items").Transform.Children.Count);
    }

    /// <summary>
    /// Takes the asphalt's vertices as raw bits, three numbers per vertex, so that undo has to
    /// restore the road exactly and not just within a tolerance.
    /// </summary>
    private static uint[] Snapshot(RoadEditor editor) =>
        [.. editor.Former!.LoftingGroups![0].ResultMesh!.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).Select(BitConverter.SingleToUInt32Bits)];

    /// <summary>
    /// Casts from 3 m above the point to 3 m below it and accepts a hit within 0.6 m of its height.
    /// For a point at height 6 the ray covers 9 down to 3, and a hit at 4 does not count.
    /// </summary>
    private static bool RoadAt(Vec3 point) =>
        Physics.Raycast(point + new Vec3(0f, 3f, 0f), Vec3.Down, out var hit, 6f) && MathF.Abs(hit.Point.Y - point.Y) < 0.6f;
}
