/*
 * Runs the road editor's frame loop over a session that holds the road document, its history and
 * the selection. Each frame handles keys, then the mouse, then refreshes the panel. A press picks
 * a target, dragging keeps a draft in _pending and previews it on the built scene, and the release
 * passes the draft to Edit. Edit, Undo and Redo change the session's document and then call
 * Rebuild, which replaces the road, its path and the item objects. The document is therefore the
 * source of truth and the scene only follows it, so code that changes the scene directly must also
 * set a draft.
 */
using System.Globalization;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Progress;
using Switchback.Game.Spline;

namespace Switchback.Content.Editor;

/// <summary>
/// The editor's hands: picks and drags nodes, tangent handles, items, the start and the finish
/// with the mouse, runs the tools and the keys, keeps the built road in step with the session's
/// document and draws what is selected. Every change goes through the session's history.
/// </summary>
public sealed class RoadEditor : Component
{
    /// <summary>How near the pointer must come to a handle on screen, in pixels.</summary>
    public const float PickRadius = 16f;

    /// <summary>
    /// Optional: without it the keys still work, but Mouse returns before any picking, zooming or
    /// dragging.
    /// </summary>
    public EditorCamera? View;

    /// <summary>
    /// What the held mouse button is doing. Orbit and Pan move only the view; the other kinds build
    /// a draft document in Dragging.
    /// </summary>
    private enum DragKind
    {
        None,
        Orbit,
        Pan,
        Node,
        LeftTangent,
        RightTangent,
        Item,
        Start,
        Finish,
    }

    // Taken while the scene is built: the inspector reads the road before the scene goes live.
    private readonly EditorSession _session = EditorSession.Current;
    private EditorPanel? _panel;
    private SceneObject? _roadObject;
    private SceneObject? _itemsObject;
    /// <summary>
    /// Runs parallel to the built document's Items: index i here is the object for item i, which
    /// lets a picked object's index serve as the selected item.
    /// </summary>
    private readonly List<SceneObject> _items = [];
    private RoadDocument? _built;
    /// <summary>
    /// Made on the first Rebuild and reused by the later ones.
    /// </summary>
    private Props? _props;

    private DragKind _drag;
    private Vec2 _lastMouse;
    private Vec2 _pressMouse;
    /// <summary>
    /// The draft of the drag in progress, or null. It is not in the history until Release hands it
    /// to Edit, and CancelDrag drops it.
    /// </summary>
    private RoadDocument? _pending;
    private string _pendingLabel = "";
    private float _dragHeight;
    /// <summary>
    /// At most one of _placing and _splitting is set: starting either tool clears the other, and a
    /// click on the road or Esc clears both.
    /// </summary>
    private RoadItemKind? _placing;
    private bool _splitting;
    /// <summary>
    /// Set by the first Leave with unsaved changes, so that a second one goes through. A recorded
    /// edit clears it, and the warning is then given again.
    /// </summary>
    private bool _leaveAsked;

    public SplineFormer? Former { get; private set; }

    /// <summary>
    /// Replaced only by Rebuild, so during a drag it still describes the road as it was before the
    /// drag.
    /// </summary>
    public RoadPath? Path { get; private set; }

    public EditorSession Session => _session;

    /// <summary>
    /// The draft while a drag has one, otherwise the session's document. Code that must ignore a
    /// half-finished drag reads _session.Road instead.
    /// </summary>
    public RoadDocument Road => _pending ?? _session.Road;

    public int SelectedNode => _session.SelectedNode;

    public int SelectedItem => _session.SelectedItem;

    /// <summary>Where on the road the pointer is, as a distance along it, when it is near the road.</summary>
    public float? Hover { get; private set; }

    public override void OnStart()
    {
        RenderModule.Current.GizmosEnabled = true;
        Rebuild();
        if (View is not null)
        {
            // A view kept in the session, as Play and OnDestroy leave it, wins over framing the
            // road, so coming back from a drive shows the same place.
            if (_session.View is { } view)
            {
                View.View = view;
            }
            else if (Path is not null)
            {
                View.Frame(Path.Points);
            }
        }
    }

    public override void OnDestroy()
    {
        RenderModule.Current.GizmosEnabled = false;
        if (View is not null)
        {
            _session.View = View.View;
        }
    }

    /// <summary>The screen, built by the scene; its buttons call this editor.</summary>
    public void Attach(EditorPanel panel) => _panel = panel;

    // ---- operations (the tools, keys and tests call these) ---------------------------------

    /// <summary>Records an edit and rebuilds the road from it.</summary>
    public bool Edit(string label, RoadDocument road)
    {
        // The road goes through Fit before the session sees it. When the session reports no
        // change, the scene is left alone and callers skip their follow-up selection.
        var changed = _session.Edit(label, RoadEdits.Fit(road));
        if (changed)
        {
            _leaveAsked = false;
            Rebuild();
        }

        return changed;
    }

    public void Undo()
    {
        // The drag goes first: its draft was made from the document that is about to be replaced,
        // and releasing it later would record it over the undone state.
        CancelDrag();
        // Read before undoing, because afterwards UndoLabel belongs to the step before.
        var label = _session.History.UndoLabel;
        if (_session.History.Undo())
        {
            Rebuild();
            Say("Undid " + label);
        }
    }

    public void Redo()
    {
        CancelDrag();
        if (_session.History.Redo())
        {
            Rebuild();
            // After a redo the step just redone is the next one to undo, so UndoLabel names it.
            Say("Redid " + _session.History.UndoLabel);
        }
    }

    public void Select(int node, int item = -1)
    {
        // Node and item are never selected together. A valid node wins and clears the item; an
        // index out of range becomes -1, so Select(-1) clears both.
        _session.SelectedNode = node >= 0 && node < Road.Nodes.Count ? node : -1;
        _session.SelectedItem = _session.SelectedNode < 0 && item >= 0 && item < Road.Items.Count ? item : -1;
    }

    public void InsertAfterSelected()
    {
        // With no node selected the new one goes after the last, which lengthens the road at its
        // end.
        var at = SelectedNode >= 0 ? SelectedNode : Road.Nodes.Count - 1;
        if (Edit("insert node", RoadEdits.InsertAfter(Road, at, Path)))
        {
            Select(at + 1);
        }
    }

    public void SplitAt(float distance)
    {
        if (Path is null)
        {
            return;
        }

        // Found before the edit, since Edit replaces both the document and Path. Splitting the
        // segment that starts at node 3 selects the new node 4.
        var index = RoadEdits.SegmentAt(Road, Path, distance);
        if (Edit("split segment", RoadEdits.SplitAt(Road, Path, distance)))
        {
            Select(index + 1);
        }
    }

    public void RemoveSelected()
    {
        if (SelectedItem >= 0)
        {
            Edit("remove item", RoadEdits.RemoveItem(Road, SelectedItem));
            Select(-1);
        }
        else if (SelectedNode >= 0)
        {
            if (Road.Nodes.Count <= 2)
            {
                Say("A road keeps at least two nodes.");
                return;
            }

            // Kept in a local because the Rebuild inside Edit clears a selection that has run past
            // the end. Removing node 5 of 0 to 5 then selects node 4; removing node 2 selects the
            // node that moved into its place.
            var at = SelectedNode;
            Edit("remove node", RoadEdits.RemoveNode(Road, at));
            Select(Math.Min(at, Road.Nodes.Count - 1));
        }
    }

    public void PlaceItem(RoadItemKind kind, float distance, float offset)
    {
        // Starting widths in metres. The crash wall's follows the road: on one 9 wide it gets 5.4.
        var width = kind switch
        {
            RoadItemKind.Coin => 1f,
            RoadItemKind.CrashWall => Road.Width * 0.6f,
            RoadItemKind.Barrier => 3.5f,
            _ => 2.5f,
        };
        if (Edit("place " + RoadFile.KindName(kind), RoadEdits.AddItem(Road, new RoadItem(kind, distance, offset, width))))
        {
            Select(-1, Road.Items.Count - 1);
        }
    }

    public void MoveNode(int index, Vec3 position) => Edit("move node", RoadEdits.MoveNode(Road, index, position));

    /// <summary>Saves the road (a level's copy or a new road gets a file of its own).</summary>
    public void Save()
    {
        // Only file and access errors become a message; other exceptions pass through.
        try
        {
            var path = _session.Save();
            Say("Saved as " + System.IO.Path.GetFileName(path) + " in My roads");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("Could not save: " + e.Message);
        }
    }

    /// <summary>Drives the road as it is now; Esc there comes back here.</summary>
    public void Play()
    {
        // An unreleased drag is dropped, so the run gets the recorded document and not a draft.
        CancelDrag();
        if (View is not null)
        {
            _session.View = View.View;
        }

        _session.Run(_session.Road, fromEditor: true);
        SceneManager.LoadScene(RoadRunScene.Name);
    }

    public void Leave()
    {
        // The first call with unsaved changes only warns and stays; the next one leaves, unless an
        // edit has been recorded in between.
        if (_session.Unsaved && !_leaveAsked)
        {
            _leaveAsked = true;
            Say("The road has unsaved changes: save it, or press MENU again to leave without saving.");
            return;
        }

        SceneManager.LoadScene(ProgressKeys.MenuBuildIndex);
    }

    public void StartPlacing(RoadItemKind kind)
    {
        _placing = kind;
        _splitting = false;
        Say("Click the road to place " + RoadFile.KindName(kind) + " (Esc cancels).");
    }

    public void StartSplitting()
    {
        _splitting = true;
        _placing = null;
        Say("Click the road where the new node goes (Esc cancels).");
    }

    public void Say(string message) => _session.Message = message;

    // ---- the frame -----------------------------------------------------------------------

    public override void OnUpdate()
    {
        // Keys come before Mouse, so the split key uses the Hover found in the previous frame. The
        // panel comes last and shows the selection as both have left it.
        Keys();
        Mouse();
        _panel?.Refresh(SelectedNode >= 0, SelectedItem >= 0);
        if (_panel is not null)
        {
            var title = Road.Name + (_session.Unsaved ? "  *" : "");
            // The texts are set only when they differ, so an unchanged frame does not touch the
            // labels.
            if (_panel.Title.Value != title)
            {
                _panel.Title.Value = title;
            }

            var status = _session.Message ?? "Click a node to select it, drag to move it (Shift: height). Drag the view, wheel zooms, middle drag pans, right drag + WASD flies.";
            if (_panel.Status.Value != status)
            {
                Ui.UiKit.SetText(_panel.Status, status);
            }
        }
    }

    private void Keys()
    {
        // Ctrl combinations are tested first, and Ctrl with any other key ends in the early
        // return, so Ctrl+P does not start a run. Ctrl+Shift+Z redoes, as Ctrl+Y does.
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (control && Input.GetKeyDown(Key.Z))
        {
            if (shift)
            {
                Redo();
            }
            else
            {
                Undo();
            }
        }
        else if (control && Input.GetKeyDown(Key.Y))
        {
            Redo();
        }
        else if (control && Input.GetKeyDown(Key.S))
        {
            Save();
        }
        else if (control || Input.GetMouseButton(1))
        {
            // Letters fly the camera while the right button is held.
            return;
        }
        else if (Input.GetKeyDown(Key.P) || Input.GetKeyDown(Key.F5))
        {
            Play();
        }
        else if (Input.GetKeyDown(Key.N) || Input.GetKeyDown(Key.Insert))
        {
            InsertAfterSelected();
        }
        else if (Input.GetKeyDown(Key.K) && Hover is { } at)
        {
            SplitAt(at);
        }
        else if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.X))
        {
            RemoveSelected();
        }
        else if (Input.GetKeyDown(Key.F))
        {
            View?.Frame(Path?.Points ?? []);
        }
        else if (Input.GetKeyDown(Key.Escape))
        {
            // Before Select, which checks its indices against Road and would otherwise see the
            // draft. Recorded edits stay; only the unfinished drag, the armed tool, the selection
            // and the message go.
            CancelDrag();
            _placing = null;
            _splitting = false;
            Select(-1);
            _session.Message = null;
        }
    }

    private void Mouse()
    {
        var camera = Camera.Main;
        var mouse = new Vec2(Input.MousePosition.X, Input.MousePosition.Y);
        var delta = mouse - _lastMouse;
        // Updated even in frames that return early, so the first drag after a flight does not get
        // the whole flight's movement as one delta.
        _lastMouse = mouse;
        if (camera is null || View is null || View.Flying)
        {
            return;
        }

        // Being over the UI blocks only the wheel and new presses. A drag already begun goes on
        // when the pointer crosses a panel.
        var overUi = EventSystem.IsPointerOverUi(EventSystem.MousePointerId) || EventSystem.IsPointerOverUi(0);
        Hover = Path is null ? null : HoverDistance(camera, Path, mouse);

        if (!overUi && Input.MouseScrollDelta.Y != 0f)
        {
            View.Zoom(Input.MouseScrollDelta.Y);
        }

        if (Input.GetMouseButtonDown(2) && !overUi)
        {
            _drag = DragKind.Pan;
        }
        else if (Input.GetMouseButtonDown(0) && !overUi)
        {
            Press(camera, mouse);
        }

        // Runs in the frame of the press too, as Press has just set _drag. The drag ends in the
        // first frame with neither the left nor the middle button held.
        if (_drag != DragKind.None && (Input.GetMouseButton(0) || Input.GetMouseButton(2)))
        {
            Dragging(camera, mouse, delta);
        }
        else if (_drag != DragKind.None)
        {
            Release();
        }
    }

    private void Press(Camera camera, Vec2 mouse)
    {
        _pressMouse = mouse;
        _pending = null;
        // An armed tool takes the click only near the road. Elsewhere the click falls through to
        // normal picking and the tool stays armed.
        if ((_placing is { } kind || _splitting) && Hover is { } at && Path is not null)
        {
            if (_splitting)
            {
                SplitAt(at);
            }
            else
            {
                PlaceItem(_placing!.Value, at, Across(camera, Path, at, mouse));
            }

            _placing = null;
            _splitting = false;
            _session.Message = null;
            return;
        }

        var road = Road;
        // The selected node's tangent handles are tested before the nodes, so a handle lying over
        // a node on screen can still be grabbed.
        if (SelectedNode >= 0 && Former is { } former && SelectedNode < former.Nodes.Count)
        {
            var node = former.Nodes[SelectedNode];
            // A handle within 0.1 of its node (0.01 squared) is not offered, or it would take the
            // clicks meant for the node.
            if (Near(camera, former.Transform.TransformPoint(node.RightP), mouse) && (node.RightP - node.LocalPosition).SqrMagnitude > 0.01f)
            {
                Begin(DragKind.RightTangent, "drag tangent");
                return;
            }

            if (Near(camera, former.Transform.TransformPoint(node.LeftP), mouse) && (node.LeftP - node.LocalPosition).SqrMagnitude > 0.01f)
            {
                Begin(DragKind.LeftTangent, "drag tangent");
                return;
            }
        }

        var nearest = -1;
        // The nearest node inside the radius wins, and on an exact tie the lower index. Items
        // below differ: the first one within the radius is taken.
        var best = PickRadius;
        for (var i = 0; i < road.Nodes.Count; i++)
        {
            var d = ScreenDistance(camera, road.Nodes[i].Position, mouse);
            if (d < best)
            {
                (best, nearest) = (d, i);
            }
        }

        if (nearest >= 0)
        {
            Select(nearest);
            _dragHeight = road.Nodes[nearest].Position.Y;
            Begin(DragKind.Node, "move node");
            return;
        }

        for (var i = 0; i < _items.Count; i++)
        {
            if (Near(camera, _items[i].Transform.Position, mouse))
            {
                Select(-1, i);
                Begin(DragKind.Item, "move item");
                return;
            }
        }

        if (Path is not null && Near(camera, StartMarker(Path), mouse))
        {
            Begin(DragKind.Start, "move start");
            return;
        }

        if (Path is not null && Near(camera, FinishMarker(Path), mouse))
        {
            Begin(DragKind.Finish, "move finish");
            return;
        }

        // Nothing was hit, so the drag turns the view; Release treats it as a click if the pointer
        // hardly moved.
        _drag = DragKind.Orbit;
    }

    private void Begin(DragKind kind, string label)
    {
        _drag = kind;
        _pendingLabel = label;
        // Starts without a draft, so a drag that never produces one leaves Release nothing to
        // record.
        _pending = null;
    }

    private void Dragging(Camera camera, Vec2 mouse, Vec2 delta)
    {
        // Each frame builds the draft from the recorded document, not from the last draft, so a
        // whole drag becomes one edit in the history.
        var start = _session.Road;
        switch (_drag)
        {
            case DragKind.Orbit:
                View!.Orbit(delta);
                break;
            case DragKind.Pan:
                View!.Pan(delta);
                break;
            case DragKind.Node:
                DragNode(camera, mouse, delta, start);
                break;
            case DragKind.LeftTangent:
            case DragKind.RightTangent:
                DragTangent(camera, mouse, start);
                break;
            // When the pointer leaves the road Hover is null, no case matches and the last draft
            // stands. The item then stays where it was last seen.
            case DragKind.Item when Hover is { } at && SelectedItem >= 0 && SelectedItem < start.Items.Count && Path is not null:
                var item = start.Items[SelectedItem] with { Distance = at, Offset = Across(camera, Path, at, mouse) };
                _pending = RoadEdits.SetItem(start, SelectedItem, item);
                var frame = Path.At(at);
                // Moves the built object directly, with the same heights RoadBuild.Item uses, so
                // it does not jump when the release rebuilds it.
                _items[SelectedItem].Transform.SetPositionAndRotation(frame.Point(item.Offset, item.Kind == RoadItemKind.Coin ? 1f : 0.02f), frame.Rotation);
                break;
            case DragKind.Start when Hover is { } at:
                _pending = start with { Start = at };
                break;
            case DragKind.Finish when Hover is { } at && Path is not null:
                // Stored from the road's end: on a path of 200 m, a pointer at 180 gives 20.
                _pending = start with { FinishFromEnd = MathF.Max(0f, Path.Length - at) };
                break;
        }
    }

    private void DragNode(Camera camera, Vec2 mouse, Vec2 delta, RoadDocument start)
    {
        var index = SelectedNode;
        if (index < 0 || index >= start.Nodes.Count || Former is null || index >= Former.Nodes.Count)
        {
            return;
        }

        // The position comes from the draft when there is one, so height gained with Shift adds up
        // over frames and is kept when Shift is let go.
        var current = (_pending ?? start).Nodes[index].Position;
        Vec3 target;
        if (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift))
        {
            // Height: so many metres per pixel as the view is far away.
            var scale = Vec3.Distance(camera.Transform.Position, current) * 0.0025f;
            // From 100 m away one pixel is 0.25 m. The floor of 0.02 m per pixel takes over nearer
            // than 8 m, so the height still responds close up.
            _dragHeight = current.Y + (delta.Y * MathF.Max(scale, 0.02f));
            target = current with { Y = _dragHeight };
        }
        else if (OnPlane(camera, mouse, current.Y) is { } onPlane)
        {
            target = onPlane;
        }
        else
        {
            return;
        }

        var moved = RoadEdits.MoveNode(start, index, target);
        // The same instance back means the move changed nothing, so there is no draft or preview
        // to update.
        if (ReferenceEquals(moved, start))
        {
            return;
        }

        _pending = moved;
        // The road follows the drag at once; the whole scene is rebuilt from the document on release.
        Former.Nodes[index].Transform.Position = moved.Nodes[index].Position;
        Former.InvalidateMesh();
    }

    private void DragTangent(Camera camera, Vec2 mouse, RoadDocument start)
    {
        var index = SelectedNode;
        if (Former is null || index < 0 || index >= Former.Nodes.Count || index >= start.Nodes.Count)
        {
            return;
        }

        var node = Former.Nodes[index];
        var right = _drag == DragKind.RightTangent;
        var handle = Former.Transform.TransformPoint(right ? node.RightP : node.LeftP);
        // The pointer is read on the level plane through the handle; a view too flat to meet it
        // leaves the tangent as it was.
        if (OnPlane(camera, mouse, handle.Y) is not { } at)
        {
            return;
        }

        var p = node.Transform.Position;
        var reach = handle - p;
        var length = reach.Magnitude;
        // Too short to give a direction, and the divisions by length below would blow up.
        if (length < 1e-3f)
        {
            return;
        }

        var source = (_pending ?? start).Nodes[index];
        // The coefficient the handle has now: its own if the node is manual, otherwise the road's
        // Smoothness.
        var k = right
            ? (source.ManualTangents ? source.RightTangent : start.Smoothness)
            : (source.ManualTangents ? source.LeftTangent : start.Smoothness);
        // The rule keeps the handle on the line through the neighbours; the drag sets only how far it reaches.
        var along = MathF.Max(0f, Vec3.Dot(at - p, reach / length));
        // Scales the coefficient by how far the pointer is along the handle. With k 0.25, a handle
        // 10 long and the pointer 20 along, it becomes 0.5. A pointer behind the node gives 0, and
        // MaxTangent caps it at 3.
        var wanted = Math.Clamp(k * along / length, 0f, RoadDocument.MaxTangent);
        // Dragging one side makes the whole node manual, so the other side needs a value as well:
        // its own if it had one, otherwise Smoothness.
        var manual = source with
        {
            ManualTangents = true,
            LeftTangent = right ? (source.ManualTangents ? source.LeftTangent : start.Smoothness) : wanted,
            RightTangent = right ? wanted : (source.ManualTangents ? source.RightTangent : start.Smoothness),
        };
        _pending = start.WithNode(index, RoadEdits.Fit(manual));
        node.TangentGuidesMode = SplineTangentGuidesMode.Manual;
        node.LeftPCoefficient = manual.LeftTangent;
        node.RightPCoefficient = manual.RightTangent;
        Former.InvalidateMesh();
    }

    private void Release()
    {
        var pending = _pending;
        var was = _drag;
        // Cleared before Edit, so that Road already means the recorded document while the scene is
        // rebuilt and the selection checked.
        _drag = DragKind.None;
        _pending = null;
        if (pending is not null)
        {
            Edit(_pendingLabel, pending);
        }
        else if (was == DragKind.Orbit && Vec2.Distance(_pressMouse, _lastMouse) < 4f)
        {
            // A click on nothing, not a turn of the view.
            Select(-1);
        }
    }

    private void CancelDrag()
    {
        if (_pending is not null)
        {
            _pending = null;
            // The drag has moved nodes or items of the built scene, so dropping the draft alone
            // would leave them out of step with the document.
            Rebuild();
        }

        _drag = DragKind.None;
    }

    // ---- building ------------------------------------------------------------------------

    /// <summary>Builds the road and its items afresh from the session's document (after every recorded edit, undo and redo).</summary>
    public void Rebuild()
    {
        var road = _session.Road;
        if (_roadObject is not null)
        {
            SceneObject.Destroy(_roadObject);
        }

        if (_itemsObject is not null)
        {
            SceneObject.Destroy(_itemsObject);
        }

        _items.Clear();
        var (former, path) = RoadBuild.Road(road);
        var options = former.VisualOptions ??= new VisualOptionsContainer();
        options.NodeSize = 2f;
        options.ShowTangents = true;
        options.ShowSegmentsPath = true;
        var waypoints = former.WaypointsModule ??= new WaypointsModule();
        waypoints.Enabled = true;
        waypoints.DrawPath = true;
        // About one waypoint per 15 m: 300 m gives 20. Short roads get at least 3, and from 6000 m
        // on the number stays at 400.
        waypoints.WaypointsNumber = Math.Clamp((int)(path.Length / 15f), 3, 400);
        former.InvalidateMesh();
        Former = former;
        Path = path;
        // RoadBuild.Road puts the road under a holder object, so the holder is what the next
        // Rebuild must destroy; the former itself serves if it has no parent.
        _roadObject = former.Transform.Parent?.SceneObject ?? former.SceneObject;

        _itemsObject = new SceneObject("Editor Items");
        _props ??= new Props();
        foreach (var item in road.Items)
        {
            var so = RoadBuild.Item(_props, item, path, live: false);
            // The item is already placed in the world, so it keeps its world pose when it gets its
            // parent.
            so.Transform.SetParent(_itemsObject.Transform, true);
            _items.Add(so);
        }

        _built = road;
        // An undo or a removal can leave fewer nodes or items than the selected index; the
        // selection is then cleared.
        if (SelectedNode >= road.Nodes.Count || SelectedItem >= road.Items.Count)
        {
            Select(-1);
        }
    }

    /// <summary>The document the scene was last built from.</summary>
    public RoadDocument? Built => _built;

    // ---- drawing -------------------------------------------------------------------------

    public override void OnDrawGizmos()
    {
        // Road includes the draft, so the start and finish markers follow a drag, while the path
        // they stand on is the one last built.
        var road = Road;
        var path = Path;
        if (path is null)
        {
            return;
        }

        if (SelectedNode >= 0 && SelectedNode < road.Nodes.Count)
        {
            Gizmos.Color = new Color(1f, 0.85f, 0.1f);
            var p = road.Nodes[SelectedNode].Position;
            Gizmos.DrawWireSphere(p, 2.2f);
            Gizmos.DrawLine(p, p with { Y = p.Y - 200f });
        }

        if (SelectedItem >= 0 && SelectedItem < _items.Count)
        {
            Gizmos.Color = new Color(1f, 0.85f, 0.1f);
            Gizmos.DrawWireSphere(_items[SelectedItem].Transform.Position, 2.5f);
        }

        Gizmos.Color = new Color(0.2f, 1f, 0.3f);
        Gizmos.DrawSphere(StartMarker(path), 1.2f);
        Gizmos.Color = new Color(1f, 1f, 1f);
        Gizmos.DrawSphere(FinishMarker(path), 1.2f);
        var finish = path.At(RoadBuild.FinishDistance(road, path));
        Gizmos.DrawLine(finish.Point(-road.Width * 0.5f, 0.3f), finish.Point(road.Width * 0.5f, 0.3f));

        if ((_placing is not null || _splitting) && Hover is { } at)
        {
            Gizmos.Color = new Color(0.3f, 0.8f, 1f);
            Gizmos.DrawWireSphere(path.At(at).Position, 1.5f);
        }
    }

    /// <summary>
    /// Used for drawing and for picking alike, so the marker can be grabbed exactly where it is
    /// seen.
    /// </summary>
    private Vec3 StartMarker(RoadPath path) => path.At(RoadBuild.StartDistance(Road, path)).Point(0f, 2.5f);

    private Vec3 FinishMarker(RoadPath path) => path.At(RoadBuild.FinishDistance(Road, path)).Point(0f, 4f);

    // ---- picking -------------------------------------------------------------------------

    private static float ScreenDistance(Camera camera, Vec3 world, Vec2 mouse)
    {
        var screen = camera.WorldToScreenPoint(world);
        // A point behind the camera still projects to screen coordinates; the largest distance
        // keeps it from being picked.
        return screen.Z <= 0f ? float.MaxValue : Vec2.Distance(new Vec2(screen.X, screen.Y), mouse);
    }

    private static bool Near(Camera camera, Vec3 world, Vec2 mouse) => ScreenDistance(camera, world, mouse) < PickRadius;

    /// <summary>The point under the pointer on the level plane at a height.</summary>
    private static Vec3? OnPlane(Camera camera, Vec2 mouse, float height)
    {
        var ray = camera.ScreenPointToRay(new Vec3(mouse.X, mouse.Y, 0f));
        // A ray almost level with the plane meets it extremely far off or not at all, and the
        // division below would be by nearly zero.
        if (MathF.Abs(ray.Direction.Y) < 1e-4f)
        {
            return null;
        }

        var t = (height - ray.Origin.Y) / ray.Direction.Y;
        // Rejects planes behind the camera and hits 20000 or more away, where a tiny mouse move
        // would throw a node across the land.
        return t > 0f && t < 20000f ? ray.Origin + (ray.Direction * t) : null;
    }

    /// <summary>The distance along the road of the centre-line point nearest the pointer on screen, if one is close.</summary>
    private static float? HoverDistance(Camera camera, RoadPath path, Vec2 mouse)
    {
        float? found = null;
        // In pixels, wider than PickRadius, so the road is easier to hit than a handle.
        var best = 40f;
        var points = path.Points;
        var along = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            if (i > 0)
            {
                // The length is summed for each point, near the pointer or not, so the result is
                // the distance from the path's first point. It falls on a path point, never
                // between two: with points 2 m apart, the fifth gives 8.
                along += Vec3.Distance(points[i - 1], points[i]);
            }

            var d = ScreenDistance(camera, points[i], mouse);
            if (d < best)
            {
                best = d;
                found = along;
            }
        }

        return found;
    }

    /// <summary>How far across the road the pointer is at a distance along it.</summary>
    private float Across(Camera camera, RoadPath path, float distance, Vec2 mouse)
    {
        var frame = path.At(distance);
        if (OnPlane(camera, mouse, frame.Position.Y) is not { } at)
        {
            return 0f;
        }

        var half = Road.Width * 0.5f;
        // Projects the pointer onto the road's right direction, positive to the right, and keeps
        // it on the asphalt: a road 9 wide allows -4.5 to 4.5. Without a point on the plane the
        // result is the centre line.
        return Math.Clamp(Vec3.Dot(at - frame.Position, frame.Right), -half, half);
    }

    /// <summary>The inspector's text for a number.</summary>
    public static string Show(float value, string unit = "") =>
        value.ToString("0.##", CultureInfo.InvariantCulture) + unit;
}
