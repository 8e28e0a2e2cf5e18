using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Effects;

/// <summary>
/// Drives the curved world: eases the bend towards its targets, flips the vertical target every
/// <see cref="TimeToChange"/> seconds and the sideways one every four times that, publishes the
/// bend to every material and rolls the main camera with the sideways bend.
/// </summary>
public class CurveController : Component
{
    public const string CurvatureXName = "_CurvatureX";
    public const string CurvatureYName = "_CurvatureY";
    public const string DistName = "_Dist";

    /// <summary>Degrees of camera roll per unit of sideways bend.</summary>
    public const float RollPerCurve = 2000f;

    public float startX;
    public float CurveX;
    public float startY;
    public float CurveY;
    public float EndX;
    public float EndY;
    public float SpeedToChange;
    public float TimeToChange;
    public float TargetX;
    public float TargetY;

    /// <summary>The controller of the running scene; set by the last one created.</summary>
    public static CurveController? Static;

    public float Distance;
    public Transform? camTrans;
    public bool canUpdate;

    public override void OnCreate()
    {
        startX = Engine.Random.Range(-0.002f, 0.002f);
        startY = Engine.Random.Range(-0.002f, 0.002f);
        camTrans = Camera.Main?.Transform;
        CurveX = TargetX = startX;
        CurveY = TargetY = startY;
        Shader.SetGlobalFloat(CurvatureXName, startX);
        Shader.SetGlobalFloat(CurvatureYName, startY);
        TargetY = -EndY;
        TargetX = EndX;
        InvokeRepeating(nameof(XCurve), 4f * TimeToChange, 4f * TimeToChange);
        InvokeRepeating(nameof(YCurve), TimeToChange, TimeToChange);
        Static = this;
        if (camTrans is not null)
        {
            camTrans.LocalRotation = RollTarget();
        }

        Publish(TargetX, TargetY);
    }

    public override void OnUpdate()
    {
        if (!canUpdate)
        {
            return;
        }

        var k = Mathx.Clamp01(SpeedToChange * Time.DeltaTime);
        CurveX += (TargetX - CurveX) * k;
        CurveY += (TargetY - CurveY) * k;
        Publish(CurveX, CurveY);
        if (camTrans is not null)
        {
            camTrans.LocalRotation = Quat.Lerp(camTrans.LocalRotation, RollTarget(), Time.DeltaTime * 10f);
        }
    }

    public void XCurve() => TargetX = -TargetX;

    public void YCurve() => TargetY = -TargetY;

    /// <summary>The camera's own pitch and yaw with the roll that matches the current sideways bend.</summary>
    public Quat RollTarget()
    {
        var e = camTrans?.LocalEulerAngles ?? Vec3.Zero;
        return Quat.Euler(e.X, e.Y, CurveX * RollPerCurve);
    }

    private void Publish(float x, float y)
    {
        Shader.SetGlobalFloat(CurvatureXName, x);
        Shader.SetGlobalFloat(CurvatureYName, y);
        Shader.SetGlobalFloat(DistName, Distance);
    }
}
