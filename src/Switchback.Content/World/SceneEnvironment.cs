using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.World;

/// <summary>
/// A scene's light and air: ambient light, fog and sky colours. The values apply when the
/// scene starts running, not while it is being built behind the scene it replaces.
/// </summary>
public sealed class SceneEnvironment : Component
{
    public Color Ambient = new(0.4f, 0.42f, 0.48f);
    public bool Fog = true;
    public Color FogColor = new(0.72f, 0.83f, 0.93f);
    public float FogStart = 80f;
    public float FogEnd = 400f;
    public Color SkyTop = new(0.25f, 0.5f, 0.88f);

    public override void OnCreate()
    {
        RenderSettings.AmbientLight = Ambient;
        RenderSettings.Fog = Fog;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogStartDistance = FogStart;
        RenderSettings.FogEndDistance = FogEnd;
        var sky = new Material(Shader.SkyName) { Name = "Sky", Color = SkyTop };
        sky.SetColor("_HorizonColor", FogColor);
        sky.SetColor("_GroundColor", FogColor);
        RenderSettings.Skybox = sky;
    }

    /// <summary>Environment object for a level theme, with its sun.</summary>
    public static SceneEnvironment For(LevelTheme theme)
    {
        var so = new SceneObject("Environment");
        var env = so.AddComponent<SceneEnvironment>();
        env.Ambient = theme.Ambient;
        env.FogColor = theme.Fog;
        env.FogStart = theme.FogStart;
        env.FogEnd = theme.FogEnd;
        env.SkyTop = theme.SkyTop;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = theme.SunAngles;
        var light = sun.AddComponent<Light>();
        light.Color = theme.Sun;
        light.Intensity = theme.SunIntensity;
        return env;
    }
}
