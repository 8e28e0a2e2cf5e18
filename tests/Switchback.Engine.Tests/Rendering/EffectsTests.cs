using Switchback.Engine.Rendering;

namespace Switchback.Engine.Tests.Rendering;

public class EffectsTests
{
    private static (TestHost Host, ParticleSystem System) Setup()
    {
        var host = new TestHost(scene: "Test");
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        ps.StartLifetime = 1f;
        return (host, ps);
    }

    [Theory]
    [InlineData(true, 20f, 20)]
    [InlineData(true, 50f, 50)]
    [InlineData(false, 50f, 0)]
    [InlineData(true, 0f, 0)]
    public void Emission_follows_its_switch_and_rate(bool enabled, float rate, int expected)
    {
        var (host, ps) = Setup();
        using var _ = host;
        ps.Emission.Enabled = enabled;
        ps.Emission.RateOverTime = rate;
        ps.StartLifetime = 10f;
        host.RunSeconds(1f, 0.02f);
        Assert.InRange(ps.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_stopped_system_empties()
    {
        var (host, ps) = Setup();
        using var _ = host;
        ps.Emission.RateOverTime = 100f;
        ps.StartColor = Color.Yellow;
        host.RunSeconds(2f, 0.02f);
        Assert.InRange(ps.ParticleCount, 95, 105);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < 1f && p.Color == Color.Yellow));

        ps.Stop();
        host.RunSeconds(1.05f, 0.02f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_line_in_local_space_follows_its_object()
    {
        using var host = new TestHost(scene: "Test");
        var obj = new SceneObject("probe");
        obj.Transform.Position = new Vec3(3, 0, 0);
        var line = obj.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions([Vec3.Zero, new Vec3(0, 0, 2)]);
        Assert.Equal(new Vec3(3, 0, 2), line.GetWorldPosition(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(2, Vec3.One));
        line.PositionCount = 3;
        Assert.Equal(Vec3.Zero, line.GetPosition(2));
    }
}
