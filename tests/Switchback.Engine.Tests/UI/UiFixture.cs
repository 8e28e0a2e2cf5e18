using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Engine.Tests.UI;

/// <summary>A headless game with one canvas at a chosen window size and scripted input.</summary>
internal sealed class UiFixture : TestHost
{
    public UiFixture(int width = 800, int height = 600)
        : base(scene: "Test")
    {
        var render = Context.Module<RenderModule>();
        render.ScreenWidth = width;
        render.ScreenHeight = height;
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vec2(800, 600);
    }

    public ScriptedInput Pointer => Input;

    public Canvas Canvas { get; }

    public UiSystem Ui => Context.Module<UiSystem>();

    /// <summary>An image centred at a canvas point (from the lower-left corner), of the given size.</summary>
    public Image AddImage(string name, Vec2 center, Vec2 size, Transform? parent = null)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rect = so.AddComponent<RectTransform>();
        rect.Place(Vec2.Zero, center, size, new Vec2(0.5f, 0.5f));
        return so.AddComponent<Image>();
    }

    /// <summary>Presses at a screen point, holds for a frame, moves through the points, releases at the last.</summary>
    public void Tap(params Vec2[] path)
    {
        Pointer.MoveMouse(path[0]).MouseButton(0, true);
        Step();
        foreach (var p in path.Skip(1))
        {
            Pointer.MoveMouse(p);
            Step();
        }
        Pointer.MouseButton(0, false);
        Step();
    }
}
