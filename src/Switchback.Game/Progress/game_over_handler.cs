using System.Collections;
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Ads;

namespace Switchback.Game.Progress;

/// <summary>
/// The level's game-over screen: opens on the frame after a crash, offers a skip to the next
/// level or a retry, and on a retry can offer a car to claim before the level reloads.
/// </summary>
public class game_over_handler : Component
{
    /// <summary>The crash flag: 1 = a crash waits to be shown. Raised by the crash objects.</summary>
    public static int Gameover_var;

    public SceneObject? Loading_panel;
    public Slider? Loading_bar;
    private AsyncLoad? async;
    public SceneObject? Gameover_panel;
    public SceneObject? Skip_retry_panel;
    public SceneObject? Yes_No_panel;
    public SceneObject? vehicle_available_panel;
    public SceneObject? vehicle_unlock_panel;
    public SceneObject[] Vehicle_Claim = [];
    public SceneObject? Car_claim_position;
    public SceneObject? Particle_1;
    public SceneObject? Particle_2;
    public SceneObject? Particle_3;
    public SceneObject? After_Finish_camera_1;
    public SceneObject? After_Finish_camera_2;
    public SceneObject? ControlPanel;
    private int Unlocked_car_counter;
    private int j;

    /// <summary>Whether this level's game-over screen has opened; from then on the run cannot finish.</summary>
    public bool Crashed { get; private set; }

    /// <summary>
    /// Whether the running scene's run has crashed: its game-over screen has opened, or a
    /// crash waits for the handler's next frame.
    /// </summary>
    public static bool CrashedInScene() =>
        SceneObject.FindObjectsOfType<game_over_handler>(includeInactive: true).Any(h => h.Crashed || (Gameover_var == 1 && h.IsActiveAndEnabled));

    // A finished level ends in its finish panel: a drop or a wall after the line is no crash.
    private static bool FinishedInScene() => SceneObject.FindObjectsOfType<finishScript>(includeInactive: true).Any(f => f.Finished);

    public override void OnStart() => Gameover_var = 0;

    public override void OnUpdate()
    {
        if (Gameover_var == 1)
        {
            Gameover_var = 0;
            Game_Over();
        }

        // The bar follows its load like every other screen's loading bar.
        SceneLoading.DriveBar(async, Loading_bar);
    }

    public void Game_Over()
    {
        if (FinishedInScene())
        {
            return;
        }

        Crashed = true;
        var vehicle = SceneObject.FindWithTag("Vehicle");
        if (vehicle is not null)
        {
            SceneObject.Destroy(vehicle);
        }

        Gameover_panel?.SetActive(true);
        Skip_retry_panel?.SetActive(true);
        After_Finish_camera_1?.SetActive(true);
        Particle_1?.SetActive(true);
        ControlPanel?.SetActive(false);
    }

    public void Retry() => Yes_No_panel?.SetActive(true);

    public void Yes_btn() => Show_vehicle_available_panel();

    public void No_btn() => StartRoutine(Retry_LoadLevelGame(2f));

    public void Loose() => StartRoutine(Retry_LoadLevelGame(2f));

    public void Show_vehicle_available_panel()
    {
        // The offer belongs to a crashed run; over a finish panel it would stack two end screens.
        if (FinishedInScene())
        {
            return;
        }

        ControlPanel?.SetActive(false);
        After_Finish_camera_1?.SetActive(false);
        After_Finish_camera_2?.SetActive(true);
        Car_claim_position?.SetActive(true);
        Particle_1?.SetActive(false);
        Particle_2?.SetActive(true);
        Skip_retry_panel?.SetActive(false);
        Yes_No_panel?.SetActive(false);
        vehicle_available_panel?.SetActive(true);

        var n = Vehicle_Claim.Length;
        if (n == 0)
        {
            Log.Error("game_over_handler: Vehicle_Claim is empty, so there is no car to offer. Fill it with the car list.");
        }

        j = 0;
        Unlocked_car_counter = 0;
        while (j < n)
        {
            if (ProgressKeys.OwnedOrDriven(j))
            {
                Unlocked_car_counter++;
            }

            if (Unlocked_car_counter == n)
            {
                for (var k = 1; k < n; k++)
                {
                    PrefsStore.Write(ProgressKeys.OwnedCar(k), 0);
                }
            }

            if (!ProgressKeys.OwnedOrDriven(j)
                || PrefsStore.Read(ProgressKeys.CurrentCar) == n - 1)
            {
                Offer(j);
                return;
            }

            j++;
        }
    }

    private void Offer(int carIndex)
    {
        var template = Vehicle_Claim[carIndex];
        if (template is null)
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "game_over_handler: Vehicle_Claim[{0}] is not set; no car is placed.",
                carIndex));
            return;
        }

        var stand = Car_claim_position?.Transform;
        SceneObject.Instantiate(template, stand?.Position ?? Vec3.Zero, stand?.Rotation ?? Quat.Identity);
    }

    public void claim_panel()
    {
        GoogleAdMobController.adcounter = 1;
        vehicle_unlock_panel?.SetActive(true);
        vehicle_available_panel?.SetActive(false);
        Particle_3?.SetActive(true);

        var claimed = j < Vehicle_Claim.Length ? j : j - 1;
        if (claimed >= 0)
        {
            PrefsStore.Write(ProgressKeys.CurrentCar, claimed);
            PrefsStore.Write(ProgressKeys.OwnedCar(claimed), 1);
        }
        else
        {
            Log.Error("game_over_handler: Vehicle_Claim is empty, so the claim grants no car.");
        }

        StartRoutine(Retry_LoadLevelGame(2f));
    }

    public void Skip_level()
    {
        GoogleAdMobController.adcounter = 1;
        var b = SceneManager.ActiveScene.BuildIndex;
        PrefsStore.Write(ProgressKeys.CurrentLevelNumber, b);
        PrefsStore.Write(ProgressKeys.LevelIndexNumber, b + 1);
        StartRoutine(LoadLevelGame(0.5f));
    }

    private IEnumerator LoadLevelGame(float waittime) =>
        SceneLoading.FirstStage(this, waittime, Loading_panel, LoadLevelAsync);

    private IEnumerator LoadLevelAsync() =>
        SceneLoading.SecondStage(0.4f, ProgressKeys.NextWithWrap, load => async = load);

    private IEnumerator Retry_LoadLevelGame(float waittime) =>
        SceneLoading.FirstStage(this, waittime, Loading_panel, Retry_LoadLevelAsync);

    private IEnumerator Retry_LoadLevelAsync() =>
        SceneLoading.SecondStage(0.4f, b => b, load => async = load);
}
