using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.UI;
using Switchback.Game.Coins;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>
/// The coin counter of a driving screen and the effect that fills it: a gold pill showing the
/// stored balance, the controller that bursts icons from a touched coin's screen point, the icon
/// template and the collecting sound.
/// </summary>
public static class CoinCounter
{
    /// <summary>The counter at the top middle of <paramref name="hud"/>; the flying icons go on a canvas of their own above it.</summary>
    public static CollectingEffectController Build(UiKit ui, Transform hud)
    {
        var pill = ui.Card(hud, "Coin Counter", new Vec2(0.5f, 1f), new Vec2(0f, -44f), new Vec2(190f, 54f), new Color(0.05f, 0.07f, 0.11f, 0.78f), 27f);
        pill.RaycastTarget = false;
        var icon = ui.Image(pill.Transform, "Coin", Palette.Gold, ui.Sprites.Icon(IconKind.Coin));
        icon.RaycastTarget = false;
        UiKit.Center(icon.RectTransform, new Vec2(0f, 0.5f), new Vec2(30f, 0f), new Vec2(40f, 40f));
        var amount = ui.Label(pill.Transform, "Amount", "0", 30, TextAnchor.MiddleLeft, Palette.Gold, bold: true);
        UiKit.Place(amount, new Vec2(0f, 0.5f), new Vec2(60f, 0f), new Vec2(120f, 40f), new Vec2(0f, 0.5f));

        // The icons fly to the counter's coin, which carries the balance.
        var displayer = icon.SceneObject.AddComponent<ItemDisplayer>();
        displayer._itemDisplay = amount;

        var flights = ui.Canvas("Coin Flights", sortOrder: 5);
        var pop = ui.Group(flights.Transform, "Pop Position");
        pop.Place(Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(0.5f, 0.5f));

        var effect = new SceneObject("Coin Effect");
        var sound = effect.AddComponent<AudioSource>();
        sound.Clip = Chime();
        sound.PlayOnAwake = false;
        sound.Volume = 0.5f;
        var controller = effect.AddComponent<CollectingEffectController>();
        controller._playSoundMode = CollectingAnimation.PLAY_SOUND_MODE.AT_THE_END;
        controller._expansionMode = CollectingAnimation.EXPANSION_MODE.EXPLOSION;
        controller._emissionRate = 0.08f;
        controller._itemDisplayer = icon.Transform;
        controller._popPosition = pop.Transform;
        controller._itemPrefab = IconTemplate(ui);
        return controller;
    }


    private static SceneObject IconTemplate(UiKit ui)
    {
        var icon = SceneObject.CreateTemplate("Coin Icon");
        var rect = icon.AddComponent<RectTransform>();
        rect.Place(Vec2.Zero, Vec2.Zero, new Vec2(46f, 46f), new Vec2(0.5f, 0.5f));
        var image = icon.AddComponent<Image>();
        image.Sprite = ui.Sprites.Icon(IconKind.Coin);
        image.Color = Palette.Gold;
        image.RaycastTarget = false;
        image.Enabled = false;
        var flight = icon.AddComponent<CollectingAnimation>();
        flight._image = image;
        return icon;
    }

    /// <summary>Two bright bell tones a fifth apart, short enough to ring for every icon.</summary>
    private static AudioClip Chime()
    {
        const int rate = 48000;
        var samples = new float[rate / 4];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var second = t > 0.05f ? MathF.Sin(2f * MathF.PI * 1975f * (t - 0.05f)) * MathF.Exp(-(t - 0.05f) * 18f) : 0f;
            var first = MathF.Sin(2f * MathF.PI * 1318f * t) * MathF.Exp(-t * 26f);
            samples[i] = 0.3f * (first + second) * MathF.Min(1f, t / 0.003f);
        }

        return AudioClip.Create("Coin", samples, 1, rate);
    }
}
