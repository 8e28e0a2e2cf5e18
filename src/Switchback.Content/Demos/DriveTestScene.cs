using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;
using Switchback.Game.Progress;

namespace Switchback.Content.Demos;

/// <summary>
/// A test drive: one car on a lofted circuit with a ramp, cones, crates and walls, its
/// dashboard and on-screen controls, skid marks on the road.
/// </summary>
public sealed class DriveTestScene : ISceneBuilder
{
    public const string Name = "drive-test";

    public IEnumerable<float> Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.80f, 0.90f);
        RenderSettings.FogStartDistance = 90f;
        RenderSettings.FogEndDistance = 420f;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vec3(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
        yield return 0.1f;

        // The start point and the obstacles are placed when the road is lofted, as the scene comes alive.
        var start = new SceneObject(DriveTestTrack.StartPointName);
        DriveTestTrack.BuildField();
        DriveTestTrack.BuildRoad();
        yield return 0.5f;

        var skid = new SceneObject("Skidmarks");
        skid.AddComponent<MeshFilter>();
        skid.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.UnlitTransparentName) { Color = new Color(1f, 1f, 1f, 0.6f) };
        skid.AddComponent<Skidmarks>();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vec3(0f, 3f, -6f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 600f;
        cameraObject.AddComponent<AudioListener>();

        // This scene has one car; whatever "Current_Car" holds, it is the one placed.
        var follow = cameraObject.AddComponent<VehicleCamera>();
        follow.StartPoint = start.Transform;
        var car = DriveTestCar.Build(new Color(0.86f, 0.16f, 0.12f)).Transform;
        follow.Car_prefab = [.. Enumerable.Repeat(car, Math.Max(1, PrefsStore.Read(ProgressKeys.CurrentCar) + 1))];
        follow.lineOfSightMask = 1 << 0;
        follow.height = 0.75f;
        follow.distance = 6f;
        follow.Angle = 13f;
        cameraObject.AddComponent<DriveInputRelay>().FollowCamera = follow;
        yield return 0.8f;

        DriveTestHud.Build(follow);
        yield return 1f;
    }
}
