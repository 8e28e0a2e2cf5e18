using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Actors;
using Switchback.Game.Spline;

namespace Switchback.Content.Race;

/// <summary>The pieces of a kart race: the road, the karts in grid order, the race map.</summary>
public sealed class KartRace
{
    public const string PlayerName = "Player";

    /// <summary>The bots' names and colours; the player's kart is yellow.</summary>
    public static readonly (string Name, Color Color)[] Rivals =
    [
        ("Red", new Color(0.85f, 0.12f, 0.10f)),
        ("Blue", new Color(0.15f, 0.35f, 0.90f)),
        ("Green", new Color(0.15f, 0.70f, 0.25f)),
        ("Orange", new Color(0.95f, 0.50f, 0.10f)),
        ("Purple", new Color(0.55f, 0.20f, 0.75f)),
        ("Cyan", new Color(0.10f, 0.75f, 0.80f)),
        ("Pink", new Color(0.95f, 0.45f, 0.70f)),
        ("White", new Color(0.92f, 0.92f, 0.92f)),
        ("Black", new Color(0.15f, 0.15f, 0.17f)),
        ("Lime", new Color(0.60f, 0.90f, 0.15f)),
    ];

    public static readonly Color PlayerColor = new(0.98f, 0.85f, 0.10f);

    /// <summary>Grid distance from one kart to the next, in full-size units (either side in turn).</summary>
    public const float GridGap = 2.6f;

    public required SplineFormer Road { get; init; }

    public required KartScript Player { get; init; }

    /// <summary>Every kart, the player included, front of the grid first.</summary>
    public required IReadOnlyList<KartScript> Karts { get; init; }

    public required WaypointMap Map { get; init; }

    /// <summary>
    /// Builds the circuit and the grid: two staggered columns just past the start line;
    /// the player starts in <paramref name="playerSlot"/> (0 is pole). Bots beyond the named
    /// rivals are grey.
    /// </summary>
    public static KartRace Build(int bots = 7, int playerSlot = 5)
    {
        var road = KartRaceTrack.Build();
        var karts = new List<KartScript>();
        var count = bots + 1;
        playerSlot = Math.Clamp(playerSlot, 0, bots);
        for (var slot = 0; slot < count; slot++)
        {
            // Staggered, so nobody starts right behind another kart (the player's camera among them).
            var side = slot % 2 == 0 ? -1f : 1f;
            var along = KartRaceTrack.Scale * (4f + ((count - 1 - slot) * GridGap));
            var (point, ahead) = KartRaceTrack.AlongCircuit(along);
            var right = Vec3.Cross(Vec3.Up, ahead).Normalized;
            var rotation = Quat.LookRotation(ahead);
            var position = point + (right * (side * 2.4f * KartRaceTrack.Scale)) + (Vec3.Up * 0.25f);
            if (slot == playerSlot)
            {
                karts.Add(KartRig.Create(PlayerName, PlayerColor, KartScript.ControlType.Player, position, rotation));
                continue;
            }

            var bot = slot < playerSlot ? slot : slot - 1;
            var (name, color) = bot < Rivals.Length ? Rivals[bot] : ($"Bot{bot + 1}", new Color(0.5f, 0.5f, 0.5f));
            karts.Add(KartRig.Create(name, color, KartScript.ControlType.Bot, position, rotation, bot));
        }

        var player = karts.Single(k => k.controlType == KartScript.ControlType.Player);
        return new KartRace { Road = road, Player = player, Karts = karts, Map = BuildMap(road, karts, player) };
    }

    private static WaypointMap BuildMap(SplineFormer road, List<KartScript> karts, KartScript player)
    {
        var mapObject = new SceneObject("Race map");
        var line = mapObject.AddComponent<LineRenderer>();
        // Widths are world units: thin enough for the map riding in front of the camera.
        line.StartWidth = 0.008f;
        line.EndWidth = 0.008f;
        var map = mapObject.AddComponent<WaypointMap>();
        map._splineFormer = road;
        map._lineMaterial = new Material(Shader.Unlit) { Color = new Color(0.95f, 0.95f, 0.95f) };
        map._dotsMaterial = new Material(Shader.Unlit);
        map._player = player.Transform;
        foreach (var kart in karts)
        {
            map._places.Add(new KartPlace { KartTransform = kart.Transform, Color = ColorOf(kart) });
        }

        var text = new SceneObject("Standings");
        text.Transform.SetParent(mapObject.Transform, false);
        map._text = text.AddComponent<TextMesh>();
        return map;
    }

    private static Color ColorOf(KartScript kart)
    {
        foreach (var (name, color) in Rivals)
        {
            if (name == kart.Name)
            {
                return color;
            }
        }

        return kart.Name == PlayerName ? PlayerColor : new Color(0.5f, 0.5f, 0.5f);
    }
}
