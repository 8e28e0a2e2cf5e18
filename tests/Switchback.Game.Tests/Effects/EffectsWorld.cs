/*
 * Gives effect tests a headless host with a fixed seed, one scene and a tagged main camera at a
 * known place. Tests create components through Build, advance time through Host, and dispose the
 * world to shut the host down.
 */
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Tests.Effects;

/// <summary>An empty running scene with a main camera; components are built inactive so their settings are in place when they wake.</summary>
internal sealed class EffectsWorld : IDisposable
{
    public EffectsWorld()
    {
        Host = new HeadlessHost(seed: 3);
        Host.NewScene("Effects");
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vec3(0f, 2f, -6f);
        obj.Transform.EulerAngles = new Vec3(15f, 0f, 0f);
        MainCamera = obj.AddComponent<Camera>();
    }

    public HeadlessHost Host { get; }

    public Camera MainCamera { get; }

    public static T Build<T>(string name, Action<T>? configure = null, Vec3? position = null)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        // The position is set before the component exists, so a component that remembers its
        // starting place finds the right one.
        if (position is { } p)
        {
            obj.Transform.Position = p;
        }

        var c = obj.AddComponent<T>();
        configure?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    public void Dispose() => Host.Dispose();
}
