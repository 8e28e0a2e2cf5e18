namespace Switchback.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
}

/// <summary>A light. The brightest enabled directional light lights the scene; point lights add up to the per-pixel count.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    public override void OnEnable() => RenderModule.Of(SceneObject.Context).Register(this);

    public override void OnDisable() => RenderModule.Of(SceneObject.Context).Unregister(this);
}
