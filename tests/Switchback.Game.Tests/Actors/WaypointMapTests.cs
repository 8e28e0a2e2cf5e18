/*
 * Tests the race map, which draws the path as a flat line, gives each kart a dot, counts laps and
 * writes the standings. The nested Race fixture builds a closed circular road, the map with its
 * text and a list of karts that start on waypoint 0; tests then place or drive karts by distance
 * along the path and step the world. Text and dot sizes show the ranking worked out in the frame
 * before, so a test needs two frames after moving a kart to see its effect.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Actors;
using Switchback.Game.Spline;
using Switchback.Game.Tests.Spline;

namespace Switchback.Game.Tests.Actors;

public class WaypointMapTests
{
    private sealed class Race : IDisposable
    {
        public readonly ActorWorld World = new();
        public readonly WaypointsModule Path;
        public readonly WaypointMap Map;
        public readonly TextMesh Text;
        public readonly List<SceneObject> Karts = [];

        /// <summary>
        /// Kart names must be unique, because the lookups below use Single and throw on a second
        /// match. When the player name is null or not in the list, the map's player stays unset.
        /// </summary>
        public Race(string[] names, string? player, int waypoints = 12)
        {
            Path = World.Road(true, ActorWorld.Circle(waypoints)).WaypointsModule!;
            var mapObject = new SceneObject("Map");
            // The line renderer is put on the object before the map component, which draws through
            // it.
            mapObject.AddComponent<LineRenderer>();
            Map = mapObject.AddComponent<WaypointMap>();
            // The road is looked up by the scene name that karts use too, so it has to exist
            // before this line.
            Map._splineFormer = (SplineFormer)SceneObject.Find(KartScript.RoadName)!.GetComponent<SplineFormer>()!;
            Text = new SceneObject("Standings").AddComponent<TextMesh>();
            Map._text = Text;
            foreach (var name in names)
            {
                var kart = new SceneObject(name);
                kart.Transform.Position = Path.Waypoints[0].Position;
                Karts.Add(kart);
                Map._places.Add(new KartPlace { KartTransform = kart.Transform, Color = Color.Red });
                if (name == player)
                {
                    Map._player = kart.Transform;
                }
            }
        }

        public KartPlace Place(string name) => Map._places.Single(p => p.KartTransform!.SceneObject.Name == name);

        /// <summary>Moves a kart to a distance along the path, one frame per step of at most 2 units.</summary>
        public void Drive(string name, float from, float to)
        {
            var kart = Karts.Single(k => k.Name == name);
            var steps = (int)MathF.Ceiling(MathF.Abs(to - from) / 2f);
            for (var i = 0; i <= steps; i++)
            {
                // Math.Max keeps a drive with equal ends, which has 0 steps, from dividing 0 by 0
                // and placing the kart at NaN.
                kart.Transform.Position = Path.GetPointAtDistance(from + ((to - from) * i / Math.Max(steps, 1)));
                World.Host.Step(ActorWorld.Step);
            }
        }

        /// <summary>
        /// Only moves the kart; the map notices on the next step.
        /// </summary>
        public void Put(string name, float distance) =>
            Karts.Single(k => k.Name == name).Transform.Position = Path.GetPointAtDistance(distance);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Negative distances lie before the start line on the closed path. Going from -15 to 140
    /// crosses the line at 0 and again after a full round, so it counts 2, while -15 to -5 stays
    /// short of it.
    /// </summary>
    [Theory]
    [InlineData(-15f, 15f, 1)]
    [InlineData(15f, -15f, -1)]
    [InlineData(-15f, 140f, 2)]
    [InlineData(-15f, -5f, 0)]
    public void Laps_change_at_the_start_line_in_the_direction_crossed(float from, float to, int laps)
    {
        using var race = new Race(["Player"], "Player");
        race.Put("Player", from);
        // The map's first frame already finds the kart at its starting distance, so the move there
        // from waypoint 0 is not taken for a crossing.
        race.World.Host.Step(ActorWorld.Step);

        race.Drive("Player", from, to);

        Assert.Equal(laps, race.Place("Player").Laps);
    }

    [Fact]
    public void Going_over_the_line_and_back_leaves_the_count_where_it_was()
    {
        using var race = new Race(["Player"], "Player");
        race.Put("Player", -10f);
        race.World.Host.Step(ActorWorld.Step);

        race.Drive("Player", -10f, 10f);
        Assert.Equal(1, race.Place("Player").Laps);
        race.Drive("Player", 10f, -10f);

        // The backward crossing takes off the lap that the forward one added.
        Assert.Equal(0, race.Place("Player").Laps);
    }

    [Fact]
    public void On_the_same_lap_the_kart_further_along_leads_and_has_the_big_dot()
    {
        using var race = new Race(["A", "B"], "A");
        race.Put("A", 10f);
        race.Put("B", 30f);

        race.World.Host.Run(2, ActorWorld.Step);

        Assert.Equal("Lap: 0\n1:B\n2:A", race.Text.Text);
        // The leader's dot is scaled to 4 and the other to 3, so the list and the dots must agree
        // on who leads.
        Assert.Equal(new Vec3(4f, 4f, 4f), race.Place("B").Dot!.Transform.LocalScale);
        Assert.Equal(new Vec3(3f, 3f, 3f), race.Place("A").Dot!.Transform.LocalScale);
    }

    [Fact]
    public void More_laps_beat_a_longer_distance()
    {
        using var race = new Race(["Bot1", "Player"], "Player");
        race.Put("Bot1", 50f);
        race.Put("Player", 10f);
        race.World.Host.Step(ActorWorld.Step);
        // Laps are set by hand after the first frame; the karts then stand still, so no crossing
        // alters them.
        race.Place("Player").Laps = 2;
        race.Place("Bot1").Laps = 3;

        race.World.Host.Run(2, ActorWorld.Step);

        // The heading shows the player's own 2 laps and not the leader's 3.
        Assert.Equal("Lap: 2\n1:Bot1\n2:Player", race.Text.Text);
    }

    [Fact]
    public void Karts_level_on_laps_and_distance_rank_in_reverse_list_order()
    {
        // All three karts stand on waypoint 0 with no laps, so only their order in the list can
        // separate them.
        using var race = new Race(["A", "B", "C"], "A");

        race.World.Host.Run(2, ActorWorld.Step);

        Assert.Equal("Lap: 0\n1:C\n2:B\n3:A", race.Text.Text);
        Assert.Equal(4f, race.Place("C").Dot!.Transform.LocalScale.X);
    }

    [Fact]
    public void The_ranking_shown_is_the_one_of_the_frame_before()
    {
        using var race = new Race(["A", "B"], "A");
        race.Put("A", 28f);
        race.Put("B", 30f);
        race.World.Host.Run(2, ActorWorld.Step);

        race.Put("A", 32f);
        race.World.Host.Step(ActorWorld.Step);
        // A is now ahead, 32 against 30, but this frame still writes the order worked out while A
        // was at 28.
        Assert.Equal("Lap: 0\n1:B\n2:A", race.Text.Text);
        race.World.Host.Step(ActorWorld.Step);

        Assert.Equal("Lap: 0\n1:A\n2:B", race.Text.Text);
    }

    [Fact]
    public void Unchanged_standings_keep_the_text_they_have()
    {
        using var race = new Race(["A", "B"], "A");
        race.Put("A", 10f);
        race.Put("B", 30f);
        race.World.Host.Run(2, ActorWorld.Step);
        var shown = race.Text.Text;

        // A moves but stays behind B at 30, so the order and the lap are unchanged.
        race.Put("A", 12f);
        race.World.Host.Run(3, ActorWorld.Step);

        // Same compares references: an equal but newly built string would fail, so the map must
        // not assign the text again.
        Assert.Same(shown, race.Text.Text);
    }

    [Fact]
    public void A_map_whose_player_is_not_listed_never_writes_its_text()
    {
        using var race = new Race(["A", "B"], player: null);
        race.Map._player = new SceneObject("Elsewhere").Transform;

        race.World.Host.Run(3, ActorWorld.Step);

        // The expected value is taken from a fresh TextMesh, so the test does not depend on what
        // the default text is.
        Assert.Equal(new TextMesh().Text, race.Text.Text);
    }

    [Fact]
    public void The_path_line_is_closed_in_the_map_plane()
    {
        using var race = new Race(["A"], "A", waypoints: 10);

        race.World.Host.Step(ActorWorld.Step);

        var line = race.Map.GetComponent<LineRenderer>()!;
        Assert.False(line.UseWorldSpace);
        // Ten waypoints give eleven points, because the first is repeated at the end to close the
        // ring.
        Assert.Equal(11, line.PositionCount);
        Assert.Equal(line.GetPosition(0), line.GetPosition(10));
        var w = race.Path.Waypoints[3].Position;
        // The map lies in its own XY plane: world X stays X, world Z becomes Y, and the height is
        // dropped.
        Assert.Equal(new Vec3(w.X, w.Z, 0f), line.GetPosition(3));
    }

    [Fact]
    public void Each_kart_has_a_named_dot_of_its_colour_at_its_closest_path_point()
    {
        using var race = new Race(["A"], "A");
        // The kart is moved off the path so that its own position and its closest path point
        // differ; the dot must show the latter.
        race.Karts[0].Transform.Position = race.Path.GetPointAtDistance(20f) + new Vec3(0.5f, 1f, 0f);

        race.World.Host.Run(2, ActorWorld.Step);

        var place = race.Place("A");
        Assert.Equal("ALR", place.Dot!.Name);
        Assert.Same(race.Map.Transform, place.Dot.Transform.Parent);
        Assert.Equal(Color.Red, place.Material!.Color);
        Assert.Same(place.Material, place.Dot.GetComponent<MeshRenderer>()!.SharedMaterial);
        var p = place.Data.ClosestPoint;
        Assert.Equal(new Vec3(p.X, p.Z, 0f), place.Dot.Transform.LocalPosition);
        // The offset includes a height of 1 that the flat path cannot absorb, so the distance
        // stays well above 0.5.
        Assert.True(place.Data.DistanceToPath > 0.5f);
    }
}
