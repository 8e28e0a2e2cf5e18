/*
 * Compares each smoothing overload that takes no time step with the full overload given the
 * current frame time. The host has to step first, because that sets the static clock both sides
 * rely on.
 */
using Switchback.Engine.Hosting;

namespace Switchback.Engine.Tests.Math;

public class ClockOverloadTests
{
    [Fact]
    public void SmoothDamp_without_a_step_uses_the_frame_time()
    {
        using var host = new HeadlessHost();
        host.Step(0.05f);
        var dt = Time.DeltaTime;
        Assert.True(dt > 0f);

        // Each overload gets its own velocity, since the calls update it by reference.
        float v1 = 0f, v2 = 0f;
        Assert.Equal(Mathx.SmoothDamp(0f, 10f, ref v2, 0.3f, 4f, dt), Mathx.SmoothDamp(0f, 10f, ref v1, 0.3f, 4f));
        Assert.Equal(v2, v1);
        Assert.Equal(Mathx.SmoothDampAngle(350f, 20f, ref v2, 0.3f, Mathx.Infinity, dt), Mathx.SmoothDampAngle(350f, 20f, ref v1, 0.3f));
        Assert.Equal(v2, v1);

        Vec3 a = default, b = default;
        Assert.Equal(
            Vec3.SmoothDamp(Vec3.Zero, Vec3.One, ref b, 0.2f, Mathx.Infinity, dt),
            Vec3.SmoothDamp(Vec3.Zero, Vec3.One, ref a, 0.2f));
        Assert.Equal(b, a);
    }
}
