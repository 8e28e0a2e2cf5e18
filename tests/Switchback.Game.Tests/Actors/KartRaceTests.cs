/*
 * Runs a whole race without a window, in fixed steps from a given seed, until each bot has done
 * three laps or the time limit is reached. Each step updates one Log per bot from its race place
 * and its KartScript, and the checks come only after the loop, so a failure can tell how far the
 * kart got.
 */
using Switchback.Content.Race;
using Switchback.Engine.Hosting;
using Switchback.Game.Actors;

namespace Switchback.Game.Tests.Actors;

public class KartRaceTests
{
    private const float Step = 0.02f;

    /// <summary>A generous bound: the bots take about three minutes.</summary>
    private const float TimeLimit = 240f;

    /// <summary>How long a kart may stand or be off the asphalt before it counts as stuck.</summary>
    private const float Patience = 3f;

    /// <summary>What one kart did over the race.</summary>
    private sealed class Log
    {
        /// <summary>
        /// NaN means not finished yet; it equals nothing, itself included, so test it with
        /// float.IsNaN.
        /// </summary>
        public float FinishedAt = float.NaN;
        public float LongestStill;
        public float LongestOff;
        /// <summary>
        /// Still and Off time the current spell and fall back to 0 when it ends; the Longest fields
        /// keep the worst one.
        /// </summary>
        public float Still;
        public float Off;
    }

    [Theory]
    [InlineData(7, 21)]
    [InlineData(9, 4)]
    public void Every_bot_finishes_three_laps_without_getting_stuck_or_leaving_the_road(int bots, int seed)
    {
        using var host = new HeadlessHost(seed);
        host.Context.IsPlaying = true;
        KartRace race = null!;
        host.LoadScene(0, "Kart race", _ => race = KartRace.Build(bots));

        // The player's kart is left on the grid, an obstacle the bots have to pass.
        var places = race.Map._places.Where(p => p.KartTransform != race.Player.Transform).ToArray();
        var logs = places.ToDictionary(p => p, _ => new Log());
        var time = 0f;
        while (time < TimeLimit && logs.Values.Any(l => float.IsNaN(l.FinishedAt)))
        {
            host.Step(Step);
            time += Step;
            foreach (var place in places)
            {
                var log = logs[place];
                var kart = place.KartTransform!.SceneObject.GetComponent<KartScript>()!;
                // Half the road's width from its middle path, plus 1 unit of tolerance.
                var offRoad = place.Data.DistanceToPath > (KartRaceTrack.Width * 0.5f) + 1f;
                // The first 3 seconds do not count, as the karts start from standing.
                log.Still = kart.Speed < 1f && time > Patience ? log.Still + Step : 0f;
                log.Off = offRoad ? log.Off + Step : 0f;
                log.LongestStill = MathF.Max(log.LongestStill, log.Still);
                log.LongestOff = MathF.Max(log.LongestOff, log.Off);
                // Keeps the time of the first step with three laps; the kart is still watched
                // until the last bot is done.
                if (float.IsNaN(log.FinishedAt) && place.Laps >= 3)
                {
                    log.FinishedAt = time;
                }
            }
        }

        // With no places the loop would end at once and the checks below would pass on nothing.
        Assert.Equal(bots, places.Length);
        Assert.All(places, place =>
        {
            var log = logs[place];
            var name = place.KartTransform!.SceneObject.Name;
            Assert.False(float.IsNaN(log.FinishedAt), $"{name} did only {place.Laps} laps in {TimeLimit} s");
            Assert.True(log.LongestStill < Patience, $"{name} stood still for {log.LongestStill:F1} s");
            Assert.True(log.LongestOff < Patience, $"{name} was off the road for {log.LongestOff:F1} s");
        });
    }
}
