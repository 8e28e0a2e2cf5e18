using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>The light of the demo and test scenes: ambient, fog and one warm sun, set as the scene is built.</summary>
public static class Staging
{
    public static Light Daylight(Color ambient, Color fog, float fogStart, float fogEnd, Vec3 sunAngles)
    {
        RenderSettings.AmbientLight = ambient;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = fog;
        RenderSettings.FogStartDistance = fogStart;
        RenderSettings.FogEndDistance = fogEnd;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = sunAngles;
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1.05f;
        return light;
    }
}
