/*
 * Each late update turns the light's state into a level and recolours the lens's emission only
 * when that level changes.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Vehicles;

/// <summary>Makes a lamp's lens glow as brightly as its light shines.</summary>
public sealed class LampGlow : Component
{
    private Light? _light;
    private Material? _material;
    private Color _base;
    /// <summary>
    /// Below the 0 to 1 range, so the first update writes the emission.
    /// </summary>
    private float _shown = -1f;

    public override void OnStart()
    {
        _light = GetComponent<Light>();
        _material = GetComponent<MeshRenderer>()?.Material;
        _base = _light?.Color ?? Color.White;
    }

    public override void OnLateUpdate()
    {
        if (_light is null || _material is null)
        {
            return;
        }

        // Intensity 4 gives 0.5, so the emission is 0.45 of the base.
        var level = _light.Enabled ? Mathx.Clamp01(_light.Intensity / 8f) : 0f;
        if (level != _shown)
        {
            _shown = level;
            _material.SetColor("_EmissionColor", _base * (level * 0.9f));
        }
    }
}
