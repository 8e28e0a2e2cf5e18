using Switchback.Content.Rigs;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;

namespace Switchback.Content.Demos;

/// <summary>
/// A test drive: the player's car on a lofted circuit with a ramp, cones, crates and walls, its
/// dashboard and on-screen controls, skid marks on the road.
/// </summary>
public sealed class DriveTestScene : ISceneBuilder
{
    public const string Name = "drive-test";

    public IEnumerable<float> Build(Scene scene)
    {
        Staging.Daylight(new Color(0.42f, 0.45f, 0.52f), new Color(0.72f, 0.80f, 0.90f), 90f, 420f, new Vec3(50f, -30f, 0f));
        yield return 0.1f;

        // The start point and the obstacles are placed when the road is lofted, as the scene comes alive.
        var start = new SceneObject(DriveTestTrack.StartPointName);
        DriveTestTrack.BuildField();
        DriveTestTrack.BuildRoad();
        yield return 0.5f;

        var rig = DrivingRig.Build(start.Transform, farClip: 600f);
        rig.Camera.Transform.Position = new Vec3(0f, 3f, -6f);
        rig.AddCars();
        yield return 0.8f;

        var ui = new UiKit();
        var hud = ui.Canvas("HUD");
        rig.AddHud(ui, hud.Transform);
        DrivingHud.KeysHint(ui, hud.Transform, rig.Driver);
        yield return 1f;
    }
}
