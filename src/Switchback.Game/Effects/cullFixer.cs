using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Effects;

/// <summary>
/// On the main camera: culls with a near-full field of view, so geometry the curved world bends
/// into sight is not dropped, and draws with the normal one.
/// </summary>
public class cullFixer : Component
{
    public const float CullingFieldOfView = 179f;

    /// <summary>The main camera's field of view on the first frame, in degrees.</summary>
    public float originalValue;

    private bool _widened;

    public override void OnStart()
    {
        if (Camera.Main is { } main)
        {
            originalValue = main.FieldOfView;
        }
    }

    public override void OnPreCull()
    {
        if (Camera.Main is { } main)
        {
            main.FieldOfView = CullingFieldOfView;
            _widened = true;
        }
    }

    public override void OnPreRender()
    {
        if (Camera.Main is { } main)
        {
            main.FieldOfView = originalValue;
        }

        _widened = false;
    }

    /// <summary>
    /// The field of view <paramref name="camera"/> will draw with: between its cull and its
    /// render a fixed camera holds the wide culling one, which a mirror must not copy.
    /// </summary>
    public static float DrawnFieldOfView(Camera camera) =>
        camera.GetComponent<cullFixer>() is { _widened: true } fixer ? fixer.originalValue : camera.FieldOfView;
}
