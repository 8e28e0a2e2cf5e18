
/*
 * Exercises the transform hierarchy, activation, lookup and template copying of scene objects.
 * Each test first creates a host, which the static SceneObject calls and new objects rely on, and
 * disposes it at the end. Placement tests compare world and local values worked out by hand, using
 * the convention that a 90 degree turn about y takes +z to +x. The copying test fills a Holder
 * with one case of each kind of field and then checks which references were redirected to the
 * copy.
 */
namespace Switchback.Engine.Tests.Core;

public class SceneGraphTests
{
    /// <summary>
    /// Compares by distance because rotations leave small rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_through_parents()
    {
        using var host = new TestHost(scene: "Test");
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vec3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vec3(0, 0, 1);

        // +z of a parent turned 90 degrees about y points along +x; scale 2 doubles the offset.
        AssertNear(new Vec3(12, 0, 0), child.Transform.Position);
        AssertNear(Vec3.Right, child.Transform.Forward);
        // Undoes the placement in reverse order: (12, 0, 0) minus the position is (2, 0, 0),
        // turned back is (0, 0, 2), and divided by the scale is (0, 0, 1).
        AssertNear(new Vec3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Only the parent moves. The child's world offset of (2, 0, 0) must be applied to the new
        // position, so a stale cached placement would fail here.
        parent.Transform.Position = new Vec3(0, 5, 0);
        AssertNear(new Vec3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_placement_on_request()
    {
        using var host = new TestHost(scene: "Test");
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vec3(1, 2, 3);
        var kept = new SceneObject("kept");
        kept.Transform.Position = new Vec3(5, 5, 5);
        // The world position stays by default, so the local one is recomputed as (5, 5, 5) - (1,
        // 2, 3) = (4, 3, 2).
        kept.Transform.SetParent(parent.Transform);
        AssertNear(new Vec3(5, 5, 5), kept.Transform.Position);
        AssertNear(new Vec3(4, 3, 2), kept.Transform.LocalPosition);

        var moved = new SceneObject("moved");
        moved.Transform.Position = new Vec3(5, 5, 5);
        // Here (5, 5, 5) is kept as the local position instead, which puts the object at (6, 7, 8)
        // in the world.
        moved.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertNear(new Vec3(6, 7, 8), moved.Transform.Position);
        // A new child goes after the existing ones, and "kept" already holds index 0.
        Assert.Equal(1, moved.Transform.SiblingIndex);
        moved.Transform.SetAsFirstSibling();
        Assert.Equal(0, moved.Transform.SiblingIndex);
    }

    [Fact]
    public void Rotating_around_a_point_moves_and_turns()
    {
        using var host = new TestHost(scene: "Test");
        var o = new SceneObject("o");
        o.Transform.Position = new Vec3(1, 0, 0);
        // The turn takes +x to -z for the position and +z to +x for the facing.
        o.Transform.RotateAround(Vec3.Zero, Vec3.Up, 90);
        AssertNear(new Vec3(0, 0, -1), o.Transform.Position);
        AssertNear(Vec3.Right, o.Transform.Forward);

        // Moves along the object's own axes, and its forward is now +x: (0, 0, -1) becomes (1, 0,
        // -1). A move along world +z would have ended at the origin.
        o.Transform.Translate(Vec3.Forward);
        AssertNear(new Vec3(1, 0, -1), o.Transform.Position);
    }

    [Theory]
    [InlineData(Space.Self, 0f, -1f, 0f, 1f, 0f, 0f)]
    [InlineData(Space.World, 1f, 0f, 0f, 0f, 0f, 1f)]
    public void Rotating_about_an_axis_turns_in_the_object_own_axes_or_in_the_world_axes(Space space, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        using var host = new TestHost(scene: "Test");

        // Facing +x through its parent's turn: its own right axis is the world's -z.
        var parent = new SceneObject("parent");
        parent.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);

        // In Self space the turn is applied beneath the parent's: local forward becomes -y, and
        // local up becomes +z, which the parent turns to +x. In World space the axis is +x, the
        // way the object already faces, so only up changes, from +y to +z.
        o.Transform.Rotate(Vec3.Right, 90f, space);

        AssertNear(new Vec3(fx, fy, fz), o.Transform.Forward);
        AssertNear(new Vec3(ux, uy, uz), o.Transform.Up);
    }

    [Fact]
    public void Directions_ignore_scale_and_position_while_vectors_take_the_scale()
    {
        using var host = new TestHost(scene: "Test");
        var o = new SceneObject("o");
        o.Transform.Position = new Vec3(1f, 2f, 3f);
        o.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        o.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        var t = o.Transform;

        AssertNear(Vec3.Right, t.TransformDirection(Vec3.Forward));
        AssertNear(Vec3.Forward, t.InverseTransformDirection(Vec3.Right));
        AssertNear(Vec3.Right * 2f, t.TransformVector(Vec3.Forward));
        AssertNear(Vec3.Forward, t.InverseTransformVector(Vec3.Right * 2f));
        // Points take all three parts: (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and
        // moved to (3, 2, 3).
        AssertNear(new Vec3(3f, 2f, 3f), t.TransformPoint(Vec3.Forward));
        AssertNear(Vec3.Forward, t.InverseTransformPoint(new Vec3(3f, 2f, 3f)));
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_its_children_in_the_hierarchy_only()
    {
        using var host = new TestHost(scene: "Test");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();

        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched, yet its component gets one disable callback because
        // the state in the hierarchy changed.
        Assert.Equal(["p.create", "p.enable", "p.disable"], probe.Journal);
        Assert.Null(SceneObject.Find("child"));

        parent.SetActive(true);
        Assert.Same(child, SceneObject.Find("parent/child"));
    }

    [Fact]
    public void Find_by_tag_skips_inactive_objects()
    {
        using var host = new TestHost(scene: "Test");
        // Created before the visible object with the same tag, so a search that ignored activity
        // could return this one.
        var hidden = new SceneObject("hidden") { Tag = "Vehicle" };
        hidden.SetActive(false);
        var shown = new SceneObject("shown") { Tag = "Vehicle" };
        Assert.Same(shown, SceneObject.FindWithTag("Vehicle"));
        shown.SetActive(false);
        Assert.Null(SceneObject.FindWithTag("Vehicle"));
    }

    /// <summary>
    /// Carries the field shapes a copy must handle: references into the template and out of it,
    /// arrays, a nested class, a struct, and private state with and without the SceneField mark.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public Probe? Sibling;
        public SceneObject[] Panels = [];
        public float[] Table = [];
        public Settings Setting = new();
        public SceneObject? Outside;
        public Slot Main;
        public Slot[] Slots = [];

        [SceneField]
        private int _designerValue;

        /// <summary>
        /// Has no SceneField mark, so a copy starts with the default 0 even though the template
        /// holds 9.
        /// </summary>
        private int _runtimeState;

        public int DesignerValue
        {
            get => _designerValue;
            set => _designerValue = value;
        }

        public int RuntimeState
        {
            get => _runtimeState;
            set => _runtimeState = value;
        }
    }

    [Serializable]
    private sealed class Settings
    {
        public float Speed = 1f;
    }

    [Serializable]
    private struct Slot
    {
        /// <summary>
        /// A plain struct assignment would leave this pointing at the template's object, so the
        /// copier has to look inside value types too, including those in arrays.
        /// </summary>
        public SceneObject? Target;
        public float Weight;
    }

    [Fact]
    public void Instantiating_a_template_deep_copies_it_and_remaps_references_inside_it()
    {
        using var host = new TestHost(scene: "Test");
        var outside = new SceneObject("outside");

        var template = SceneObject.CreateTemplate("car");
        var wheel = SceneObject.CreateTemplate("wheel");
        wheel.Transform.SetParent(template.Transform);
        var probe = template.AddComponent<Probe>();
        var holder = template.AddComponent<Holder>();
        holder.Target = wheel;
        holder.Sibling = probe;
        holder.Panels = [wheel, outside];
        holder.Table = [1f, 2f];
        holder.Setting.Speed = 3f;
        holder.Outside = outside;
        holder.Main = new Slot { Target = wheel, Weight = 2f };
        holder.Slots = [new Slot { Target = wheel, Weight = 3f }, new Slot { Target = outside }];
        holder.DesignerValue = 7;
        holder.RuntimeState = 9;
        // Components added to a template get no callbacks, unlike those added to a live object.
        Assert.Empty(probe.Journal);

        var copy = SceneObject.Instantiate(template, new Vec3(1, 2, 3), Quat.Identity);
        var h = copy.GetComponent<Holder>()!;
        // The wheel is the template's only child, so child 0 of the copy is its counterpart.
        var copiedWheel = copy.Transform.GetChild(0).SceneObject;

        Assert.NotSame(holder, h);
        Assert.Same(copiedWheel, h.Target);
        Assert.Same(copy.GetComponent<Probe>(), h.Sibling);
        Assert.Same(copiedWheel, h.Panels[0]);
        // Objects outside the template's hierarchy are not cloned; the copy refers to the same
        // instance.
        Assert.Same(outside, h.Panels[1]);
        Assert.Same(outside, h.Outside);
        Assert.NotSame(holder.Table, h.Table);
        Assert.Equal([1f, 2f], h.Table);
        Assert.NotSame(holder.Setting, h.Setting);
        Assert.Equal(3f, h.Setting.Speed);
        Assert.Same(copiedWheel, h.Main.Target);
        Assert.Equal(2f, h.Main.Weight);
        Assert.Same(copiedWheel, h.Slots[0].Target);
        Assert.Equal(3f, h.Slots[0].Weight);
        Assert.Same(outside, h.Slots[1].Target);
        Assert.Equal(7, h.DesignerValue);
        Assert.Equal(0, h.RuntimeState);
        Assert.Equal(new Vec3(1, 2, 3), copy.Transform.Position);
        Assert.True(copy.ActiveInHierarchy);
        // Instantiating brings create and enable at once; there is no start entry, as no frame has
        // been stepped.
        Assert.Equal(["p.create", "p.enable"], copy.GetComponent<Probe>()!.Journal.Where(j => j.StartsWith("p.", StringComparison.Ordinal)));

        // Writing through the copy shows that the two arrays share no storage.
        h.Table[0] = 99f;
        Assert.Equal(1f, holder.Table[0]);
    }
}
