/*
 * Times single vector, quaternion and matrix operations on small fixed inputs. Each benchmark
 * returns its result so that the work can't be dropped as unused, and none changes the fields, so
 * every call sees the same values.
 */
using BenchmarkDotNet.Attributes;
using Switchback.Engine;

namespace Switchback.Benchmarks.Math;

/// <summary>Hot math paths used every frame by transforms, cameras and road lofting; all must be allocation free.</summary>
[MemoryDiagnoser]
public class MathBenchmarks
{
    private Quat _q = Quat.Euler(12f, 34f, 56f);
    private Vec3 _v = new(1f, 2f, 3f);
    /// <summary>
    /// The uneven scale (1, 2, 1) keeps this from being a pure rotation and translation.
    /// </summary>
    private Mat4 _m = Mat4.TRS(new Vec3(1f, 2f, 3f), Quat.Euler(12f, 34f, 56f), new Vec3(1f, 2f, 1f));

    [Benchmark]
    public Vec3 RotateVector() => _q * _v;

    [Benchmark]
    public Quat Compose() => _q * _q;

    [Benchmark]
    public Quat EulerToQuat() => Quat.Euler(_v);

    [Benchmark]
    public Vec3 QuatToEuler() => _q.EulerAngles;

    /// <summary>
    /// _v is about 3.74 long, so the direction goes in unnormalised.
    /// </summary>
    [Benchmark]
    public Quat Look() => Quat.LookRotation(_v, Vec3.Up);

    [Benchmark]
    public Quat Slerp() => Quat.Slerp(Quat.Identity, _q, 0.3f);

    [Benchmark]
    public Mat4 Trs() => Mat4.TRS(_v, _q, Vec3.One);

    [Benchmark]
    public Mat4 Multiply() => _m * _m;

    [Benchmark]
    public Mat4 Invert() => _m.Inverse;

    [Benchmark]
    public Vec3 TransformPoint() => _m.MultiplyPoint3x4(_v);
}
