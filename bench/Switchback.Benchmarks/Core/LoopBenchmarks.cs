using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Benchmarks.Core;

/// <summary>One headless frame of a scene of ordinary components: the loop itself must not allocate.</summary>
[MemoryDiagnoser]
public class LoopBenchmarks : IDisposable
{
    private HeadlessHost _host = null!;

    [Params(200, 2000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.NewScene();
        for (var i = 0; i < Components; i++)
        {
            var o = new SceneObject("spinner" + i);
            if (i % 4 != 0)
            {
                o.Transform.SetParent(_host.ActiveScene.RootObjects[0].Transform);
            }

            o.AddComponent<Spinner>();
        }

        _host.Run(3, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    public void Dispose()
    {
        _host?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void Frame() => _host.Step(0.02f);

    private sealed class Spinner : Component
    {
        private float _angle;

        public override void OnUpdate()
        {
            _angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = Quat.Euler(0f, _angle, 0f);
        }

        public override void OnFixedUpdate() => _angle += 0.1f;

        public override void OnLateUpdate() => _ = Transform.Position;
    }
}
