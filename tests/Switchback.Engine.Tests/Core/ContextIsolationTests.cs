/*
 * Checks that engine objects stay bound to the game they were made in when a second game has
 * become the current one. Each test builds its own host first and a second one after it, asserts
 * that the second is current, and then uses an object of the first. Screen sizes and source counts
 * differ between the two games, so a lookup through the current context would show up as a wrong
 * value.
 */
using Switchback.Engine.Audio;
using Switchback.Engine.Hosting;
using Switchback.Engine.Rendering;
using Switchback.Engine.Tests.UI;

namespace Switchback.Engine.Tests.Core;

/// <summary>
/// Two games on one thread: the one made last is current, so the static facades read it. A
/// component or module of the first game must still use its own game's modules and clock.
/// </summary>
public class ContextIsolationTests
{
    public static TheoryData<string> Cases => ["audio source", "audio listener", "camera target size"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_component_of_one_game_uses_its_own_game_while_another_is_current(string which)
    {
        using var own = new HeadlessHost();
        own.NewScene();
        own.Context.Module<RenderModule>().ScreenWidth = 800;
        own.Context.Module<RenderModule>().ScreenHeight = 600;
        // Made while the first game is still current, which is what ties the holder and its
        // component to it.
        var holder = new SceneObject("holder");
        Component component = which switch
        {
            "audio source" => holder.AddComponent<AudioSource>(),
            "audio listener" => holder.AddComponent<AudioListener>(),
            _ => holder.AddComponent<Camera>(),
        };
        // Undoes the registration made on adding, so that the enabling below has to find the mixer
        // or screen again with the other game current.
        component.Enabled = false;

        using var other = new HeadlessHost();
        other.NewScene();
        Assert.Same(other.Context, EngineContext.Current);
        component.Enabled = true;

        var ownMixer = own.Context.Module<AudioMixer>();
        var otherMixer = other.Context.Module<AudioMixer>();
        switch (which)
        {
            case "audio source":
                Assert.Equal((1, 0), (ownMixer.SourceCount, otherMixer.SourceCount));
                break;
            case "audio listener":
                Assert.Same(component, ownMixer.Listener);
                Assert.Null(otherMixer.Listener);
                break;
            // The camera case: the size must be the 800 × 600 set on the first game's render
            // module.
            default:
                var camera = (Camera)component;
                Assert.Equal((800, 600), (camera.TargetWidth, camera.TargetHeight));
                break;
        }
    }

    [Fact]
    public void The_ui_of_one_game_lays_out_to_its_own_screen_while_another_is_current()
    {
        using var own = new UiFixture(800, 600);
        var image = own.AddImage("Corner", new Vec2(700, 500), new Vec2(100, 100));

        using var other = new HeadlessHost();
        other.Context.Module<RenderModule>().ScreenWidth = 200;
        other.Context.Module<RenderModule>().ScreenHeight = 150;
        Assert.Same(other.Context, EngineContext.Current);

        // The point lies inside an 800 × 600 screen but outside the other game's 200 × 150, so a
        // layout or hit test against the current game would miss the image.
        Assert.Same(image, own.Ui.Raycast(new Vec2(700, 500)));
    }
}
