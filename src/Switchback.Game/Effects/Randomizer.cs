using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Game.Effects;

/// <summary>
/// A showpiece for a spline road: swings its roll back and forth over time and rebuilds the
/// mesh every frame. Too costly for a level in play.
/// </summary>
public class Randomizer : Component
{
    public SplineFormer? splineFormer;

    public override void OnStart() => splineFormer = GetComponent<SplineFormer>();

    public override void OnUpdate()
    {
        if (splineFormer is null)
        {
            return;
        }

        splineFormer.LoftAngle = MathF.Sin(Time.SinceSceneLoad) * 180f;
        splineFormer.InvalidateMesh();
    }
}
