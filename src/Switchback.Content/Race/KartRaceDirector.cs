/*
 * Times one kart race with a single clock that counts from the first update. OnUpdate advances it,
 * lets UpdateCountdown and StartWhenDue release the karts, then reads lap counts from the
 * WaypointMap, records finishers, refreshes the lap label and finally opens the results. Karts and
 * ResultsPanel must be filled before OnStart, which disables the karts and hides the panel.
 * PlayerPlace, Standings and ShowResults all build on the order kept in _finished.
 */
using System.Globalization;
using System.Text;
using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Actors;
using Switchback.Game.Progress;

namespace Switchback.Content.Race;

/// <summary>
/// Runs a race: holds the karts on the grid through the 3-2-1 countdown, notes the order in
/// which karts complete their laps, and shows the results once the player is home.
/// </summary>
public sealed class KartRaceDirector : Component
{
    public const int Laps = 3;
    public const float Countdown = 3f;

    /// <summary>Seconds between the player's finish and the results panel.</summary>
    public const float ResultsDelay = 1.5f;

    public WaypointMap? Map;
    public List<KartScript> Karts = [];
    public KartScript? Player;
    public Text? CountdownLabel;
    public Text? LapLabel;
    public SceneObject? ResultsPanel;
    public Text? ResultsLabel;

    private readonly List<KartPlace> _finished = [];
    private readonly StringBuilder _builder = new();
    private float _clock;
    /// <summary>
    /// Value of _clock when the player finished. It is -1 until then, and without the test for zero
    /// or more the results would open as soon as the race starts.
    /// </summary>
    private float _playerFinishedAt = -1f;
    private int _shownLap = -1;
    private int _shownCount = -1;

    public bool Started { get; private set; }

    public bool ShowingResults { get; private set; }

    /// <summary>Karts that have completed the race, first home first.</summary>
    public IReadOnlyList<KartPlace> Finished => _finished;

    /// <summary>The player's place, 1-based, once the player has finished; 0 before.</summary>
    public int PlayerPlace { get; private set; }

    public override void OnStart()
    {
        foreach (var kart in Karts)
        {
            kart.Enabled = false;
        }

        ResultsPanel?.SetActive(false);
    }

    public override void OnUpdate()
    {
        _clock += Time.DeltaTime;
        UpdateCountdown();
        // Without a map the countdown still releases the karts, but no finish is recorded and no
        // results appear.
        if (!Started || Map == null)
        {
            return;
        }

        foreach (var place in Map._places)
        {
            // The lap test can hold again on later frames, so Contains keeps each kart in the list
            // once. Karts finishing in the same frame are ranked in the order of Map._places.
            if (place.Laps >= Laps && !_finished.Contains(place))
            {
                _finished.Add(place);
                if (place.KartTransform == Player?.Transform)
                {
                    // Read straight after the add, so the count is the place: two karts already
                    // home make the player third.
                    PlayerPlace = _finished.Count;
                    _playerFinishedAt = _clock;
                    Player!.Enabled = false;
                }
            }
        }

        UpdateLapLabel();
        if (!ShowingResults && _playerFinishedAt >= 0f && _clock - _playerFinishedAt >= ResultsDelay)
        {
            ShowResults();
        }
    }

    private void UpdateCountdown()
    {
        if (CountdownLabel == null)
        {
            // The start must not depend on the label, so a race without one is still released on
            // time.
            StartWhenDue();
            return;
        }

        var left = Countdown - _clock;
        // Rounding up shows whole seconds: at clock 0.5, 2.5 are left and "3" shows; at 2.2, 0.8
        // are left and "1" shows. "GO!" covers clock 3 up to 4, beginning in the update that
        // enables the karts.
        var text = left > 0f ? MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture) : left > -1f ? "GO!" : "";
        if (text != CountdownLabel.Value)
        {
            UiKit.SetText(CountdownLabel, text);
        }

        StartWhenDue();
    }

    private void StartWhenDue()
    {
        if (Started || _clock < Countdown)
        {
            return;
        }

        Started = true;
        foreach (var kart in Karts)
        {
            kart.Enabled = true;
        }
    }

    private void UpdateLapLabel()
    {
        var place = PlayerPlaceRecord();
        if (LapLabel == null || place == null)
        {
            return;
        }

        var lap = Math.Clamp(place.Laps + 1, 1, Laps);
        // The clamp holds the lap at 3 when the player finishes, so the lap alone would not reveal
        // the change to "Finished!"; the number of finishers does.
        if (lap == _shownLap && _finished.Count == _shownCount)
        {
            return;
        }

        _shownLap = lap;
        _shownCount = _finished.Count;
        UiKit.SetText(LapLabel, PlayerPlace > 0 ? "Finished!" : $"Lap {lap}/{Laps}");
    }

    private KartPlace? PlayerPlaceRecord()
    {
        if (Map == null || Player == null)
        {
            return null;
        }

        foreach (var place in Map._places)
        {
            if (place.KartTransform == Player.Transform)
            {
                return place;
            }
        }

        return null;
    }

    /// <summary>The finishing order, then everyone still racing in their current order.</summary>
    public IEnumerable<KartPlace> Standings()
    {
        foreach (var place in _finished)
        {
            yield return place;
        }

        if (Map == null)
        {
            yield break;
        }

        // Finishers were already yielded, so they are skipped here. With A then B home and a
        // ranking of B, A, C, the result is A, B, C.
        for (var r = 0; r < Map.RankedCount; r++)
        {
            var place = Map.RankedPlace(r);
            if (!_finished.Contains(place))
            {
                yield return place;
            }
        }
    }

    private void ShowResults()
    {
        // Set once and never cleared here, so the text is a snapshot: karts that finish later stay
        // marked as racing.
        ShowingResults = true;
        _builder.Clear();
        var rank = 0;
        foreach (var place in Standings())
        {
            rank++;
            var name = place.KartTransform!.SceneObject.Name;
            var done = _finished.Contains(place) ? "" : "  (racing)";
            _builder.Append(CultureInfo.InvariantCulture, $"{rank}. {name}{done}\n");
        }

        _builder.Append(CultureInfo.InvariantCulture, $"\nYou finished {Ordinal(PlayerPlace)} of {rank}");
        if (ResultsLabel != null)
        {
            UiKit.SetText(ResultsLabel, _builder.ToString());
        }

        ResultsPanel?.SetActive(true);
    }

    public static string Ordinal(int n)
    {
        // 11, 12 and 13 are tested first because their last digit would mislead: 11 gives "11th",
        // while 21 gives "21st".
        var suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    public void RaceAgain() => SceneManager.LoadScene(SceneManager.ActiveScene.Name);

    public void BackToMenu() => SceneManager.LoadScene(ProgressKeys.MenuBuildIndex);
}
