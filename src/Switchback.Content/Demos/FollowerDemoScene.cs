/*
 * Builds a demo scene in steps, then lets the keys reshape its road while it runs. Build creates
 * the road and its ProceduralSpline, then the probe, then two Follower balls that share the
 * probe's checker as their target and take shifts of opposite sign. FollowerDemoKeys sits on the
 * camera object and holds the same ProceduralSpline: each frame it reads the keys, writes changed
 * values back, calls UpdateNodes, eases the camera to suit the road's length and refreshes the
 * caption. The road's settings live in the ProceduralSpline; the keys component remembers just
 * what the caption last showed.
 */
using System.Globalization;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Actors;
using Switchback.Game.Spline;

namespace Switchback.Content.Demos;

/// <summary>
/// Followers on a procedural road: the road's nodes lie on a sine wave whose node count, step
/// and size change live from the keys, and two balls ride ahead of and behind the probe that
/// follows the mouse.
/// </summary>
public sealed class FollowerDemoScene : ISceneBuilder
{
    public const string Name = "follower-demo";

    /// <summary>How far ahead of (and behind) the probe's closest point the two followers ride.</summary>
    public const float Shift = 6f;

    public IEnumerable<float> Build(Scene scene)
    {
        ActorDemoKit.Daylight();
        ActorDemoKit.Ground();
        yield return 0.3f;

        var road = new SceneObject("Road");
        var former = road.AddComponent<SplineFormer>();
        former.SegmentsNumber = 160;
        ActorDemoKit.Loft(former, 4f, new Color(0.30f, 0.31f, 0.33f), 60);
        var wave = road.AddComponent<ProceduralSpline>();
        wave._nodesNumber = 8;
        wave._step = 0.25f;
        wave._scale = 6f;
        wave._sf = former;
        yield return 0.6f;

        var probe = ActorDemoKit.Ball("Probe", new Color(0.95f, 0.2f, 0.15f), 1f);
        var checker = probe.AddComponent<PathIntersectionDataChecker>();
        checker._splineFormer = former;
        checker._lineMaterial = new Material(Shader.Unlit) { Color = new Color(1f, 0.2f, 0.15f) };
        probe.Transform.Position = new Vec3(6f, 0f, 14f);

        foreach (var (name, shift, color) in new[] { ("Ahead", Shift, new Color(0.2f, 0.5f, 1f)), ("Behind", -Shift, new Color(1f, 0.8f, 0.1f)) })
        {
            var follower = ActorDemoKit.Ball(name, color, 1.2f).AddComponent<Follower>();
            follower._splineFormer = former;
            follower._target = checker;
            follower._shift = shift;
        }

        var camera = ActorDemoKit.Camera(new Vec3(-30f, 34f, 14f), new Vec3(0f, 0f, 16f));
        var keys = camera.SceneObject.AddComponent<FollowerDemoKeys>();
        keys.Wave = wave;
        keys.Live = ActorDemoKit.Caption(
            "Follower on a procedural road",
            "The road's nodes lie on a sine wave. Move the mouse: the blue ball rides\n" +
            "6 m ahead of the red probe's closest point, the yellow one 6 m behind.\n" +
            "Up / Down: more or fewer nodes    Left / Right: shorter or longer step\n" +
            "Page Up / Page Down: bigger or smaller wave",
            4);
        yield return 1f;
    }
}

/// <summary>Changes the procedural road from the keys and keeps the camera over it.</summary>
public sealed class FollowerDemoKeys : Component
{
    public const int MinNodes = 2;
    public const int MaxNodes = 40;

    public ProceduralSpline? Wave;
    public Text? Live;

    /// <summary>
    /// The three shown values start at -1, outside the clamped ranges below, so the first update
    /// with a caption always writes it.
    /// </summary>
    private int _shownNodes = -1;
    private float _shownStep = -1f;
    private float _shownScale = -1f;

    public override void OnUpdate()
    {
        if (Wave == null)
        {
            return;
        }

        var nodes = Wave._nodesNumber + (Input.GetKeyDown("up") ? 1 : 0) - (Input.GetKeyDown("down") ? 1 : 0);
        var step = Wave._step + (Input.GetKeyDown("right") ? 0.05f : 0f) - (Input.GetKeyDown("left") ? 0.05f : 0f);
        var scale = Wave._scale + (Input.GetKeyDown("page up") ? 1f : 0f) - (Input.GetKeyDown("page down") ? 1f : 0f);
        nodes = Math.Clamp(nodes, MinNodes, MaxNodes);
        // Snapping to twentieths stops float error from piling up over many presses, and an
        // untouched step comes back equal to itself: 0.25 * 20 = 5, and 5 / 20 = 0.25.
        step = Mathx.Clamp(MathF.Round(step * 20f) / 20f, 0.05f, 1f);
        scale = Mathx.Clamp(scale, 2f, 12f);
        // The comparison uses the clamped values, so pressing Up at 40 nodes changes nothing and
        // triggers no rebuild. All three fields are written before UpdateNodes runs, so one call
        // covers the whole change.
        if (nodes != Wave._nodesNumber || step != Wave._step || scale != Wave._scale)
        {
            Wave._nodesNumber = nodes;
            Wave._step = step;
            Wave._scale = scale;
            Wave.UpdateNodes();
        }

        Frame();
        if (Live != null && (nodes != _shownNodes || step != _shownStep || scale != _shownScale))
        {
            _shownNodes = nodes;
            _shownStep = step;
            _shownScale = scale;
            UiKit.SetText(Live, string.Create(CultureInfo.InvariantCulture, $"Nodes {nodes}    Step {step:0.00}    Size {scale:0}"));
        }
    }

    // From the side and above, far enough back to see the whole road.
    private void Frame()
    {
        // Wave must be set here; OnUpdate returns early when it is null.
        var wave = Wave!;
        // Nodes are counted, but gaps make the length: 8 nodes at step 0.25 and size 6 give 7 * π
        // * 0.25 * 6, about 33, so the camera aims at z = 16.5.
        var length = (wave._nodesNumber - 1) * MathF.PI * wave._step * wave._scale;
        var middle = new Vec3(0f, 0f, length * 0.5f);
        // That 33 m road gives 16.5 + 8 = 24.5; the floor of 16 keeps the camera from closing in
        // on a very short one.
        var back = MathF.Max(16f, (length * 0.5f) + 8f);
        var target = middle + new Vec3(-back, back * 0.9f, 0f);
        // At 60 frames a second this covers 5% of the remaining way per frame; the clamp stops a
        // frame longer than a third of a second from overshooting.
        Transform.Position = Vec3.Lerp(Transform.Position, target, Mathx.Clamp01(3f * Time.DeltaTime));
        // Aimed from the position just set, so the road's middle stays centred while the camera is
        // still moving.
        Transform.Rotation = Quat.LookRotation(middle - Transform.Position);
    }
}
