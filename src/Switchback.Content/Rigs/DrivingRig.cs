using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;

namespace Switchback.Content.Rigs;

/// <summary>
/// Everything a scene needs for the player to drive: the main camera with its follow camera
/// (which places the car of "Current_Car" from the catalogue at the start and chases it), the
/// driver's input, the skid marks and, on request, the driving HUD. Levels and the drive test
/// are built with it, so every scene drives the same car the same way.
/// </summary>
public sealed class DrivingRig
{
    private DrivingRig(Camera camera, VehicleCamera follow, DriverInput driver)
    {
        Camera = camera;
        Follow = follow;
        Driver = driver;
    }

    public Camera Camera { get; }

    public VehicleCamera Follow { get; }

    public DriverInput Driver { get; }

    /// <summary>The camera, input and skid marks; the car goes to <paramref name="startPoint"/> when the scene starts.</summary>
    public static DrivingRig Build(Transform startPoint, float farClip)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = farClip;
        cameraObject.AddComponent<AudioListener>();

        var follow = cameraObject.AddComponent<VehicleCamera>();
        follow.StartPoint = startPoint;
        follow.lineOfSightMask = 1 << 0;
        follow.height = 0.75f;
        follow.distance = 6f;
        follow.Angle = 13f;
        var driver = cameraObject.AddComponent<DriverInput>();
        driver.FollowCamera = follow;

        var skid = new SceneObject("Skidmarks");
        skid.AddComponent<MeshFilter>();
        skid.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.UnlitTransparentName) { Name = "Skidmarks", Color = new Color(1f, 1f, 1f, 0.6f) };
        skid.AddComponent<Skidmarks>();
        return new DrivingRig(camera, follow, driver);
    }

    /// <summary>Fills the follow camera's car list from the catalogue, in its order (the heavy step of a build).</summary>
    public void AddCars() => Follow.Car_prefab = CarCatalogue.DrivableList();

    /// <summary>The dashboard and on-screen controls under <paramref name="parent"/>.</summary>
    public void AddHud(UiKit ui, Transform parent) => DrivingHud.Build(ui, parent, Follow, Driver);
}
