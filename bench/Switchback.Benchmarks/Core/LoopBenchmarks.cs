using BenchmarkDotNet.Attributes;
using Switchback.Engine;
using Switchback.Engine.Hosting;

namespace Switchback.Benchmarks.Core;

/// <summary>
/// One headless frame of a scene of ordinary components, some with a repeating delayed call (faster
/// than the frame, so it catches up) or a routine, and an object waiting out a delayed destroy:
/// the loop itself must not allocate.
/// </summary>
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

            var spinner = o.AddComponent<Spinner>();
            switch (i % 8)
            {
                case 0:
                    spinner.InvokeRepeating(nameof(Spinner.Tick), 0f, 0.01f);
                    break;
                case 1:
                    spinner.StartRoutine(spinner.EveryFrame());
                    break;
            }
        }

        SceneObject.Destroy(new SceneObject("doomed"), 1e6f);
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

        public void Tick() => _angle -= 0.1f;

        public System.Collections.IEnumerator EveryFrame()
        {
            while (true)
            {
                _angle += 0.01f;
                yield return null;
            }
        }
    }
}
