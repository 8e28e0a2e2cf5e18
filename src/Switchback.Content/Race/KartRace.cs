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

    public required SplineFormer Road { get; init; }

    public required KartScript Player { get; init; }

    /// <summary>Every kart, the player included, front of the grid first.</summary>
    public required IReadOnlyList<KartScript> Karts { get; init; }

    public required WaypointMap Map { get; init; }

    /// <summary>
    /// Builds the circuit and the grid: two columns just past the start line, 4 m between rows;
    /// the player starts in <paramref name="playerSlot"/> (0 is pole). Bots beyond the named
    /// rivals are grey.
    /// </summary>
    public static KartRace Build(int bots = 7, int playerSlot = 5)
    {
        var road = KartRaceTrack.Build();
        var karts = new List<KartScript>();
        var count = bots + 1;
        playerSlot = Math.Clamp(playerSlot, 0, bots);
        var line = KartRaceTrack.Circuit[0];
        var ahead = (KartRaceTrack.Circuit[1] - line).Normalized;
        var right = Vec3.Cross(Vec3.Up, ahead).Normalized;
        var rotation = Quat.LookRotation(ahead);
        for (var slot = 0; slot < count; slot++)
        {
            var row = slot / 2;
            var side = slot % 2 == 0 ? -1f : 1f;
            var position = line + (ahead * (4f + ((count / 2) - row) * 4.5f)) + (right * (side * 2.4f)) + (Vec3.Up * 0.5f);
            if (slot == playerSlot)
            {
                karts.Add(KartRig.Create(PlayerName, PlayerColor, KartScript.ControlType.Player, position, rotation));
                continue;
            }

            var bot = slot < playerSlot ? slot : slot - 1;
            var (name, color) = bot < Rivals.Length ? Rivals[bot] : ($"Bot{bot + 1}", new Color(0.5f, 0.5f, 0.5f));
            karts.Add(KartRig.Create(name, color, KartScript.ControlType.Bot, position, rotation));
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
