using System.Collections;
using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.UI;
using Switchback.Game.Ads;

namespace Switchback.Game.Progress;

/// <summary>
/// The finish line of a level: stores the level's progress, asks for an ad, plays the
/// celebration and then offers one locked car at random before the next level loads.
/// The finish object carries a box collider that is switched off once the finish has run.
/// </summary>
public class finishScript : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    private AsyncLoad? async;
    public SceneObject[] car_fakes = [];
    public SceneObject[] car_Claim = [];
    public AudioSource? game_finish_song;
    public SceneObject? Finish_panel;
    public SceneObject? Victory_Img;
    public SceneObject? Coin_panel;
    public SceneObject? Car_Claim_panel;
    public SceneObject? Car_Unlocked_panel;
    public SceneObject? Coin_position;
    public SceneObject? Car_claim_position;
    private int[]? vehicle_index_number_temp;
    public SceneObject? Hide_Ui;
    public SceneObject? Particle_1;
    public SceneObject? Particle_2;
    public SceneObject? Particle_3;
    public SceneObject? Particle_5;
    public SceneObject? Particle_6;
    public SceneObject? After_Finish_camera;
    public SceneObject? After_Finish_camera_2;
    private int Claimed_car;
    private int j;
    private int a;
    private int Unlocked_car_counter;

    // Whether the last claim pass placed a car; a claim without one writes nothing.
    private bool offered;

    /// <summary>Whether this level's finish has run; from then on no crash ends the level.</summary>
    public bool Finished { get; private set; }

    public override void OnStart()
    {
        foreach (var fake in car_fakes)
        {
            fake?.SetActive(false);
        }

        vehicle_index_number_temp = new int[car_Claim.Length];
    }

    public override void OnUpdate() => SceneLoading.DriveBar(async, loadingBar);

    public override void OnCollisionBegin(Collision collision) => Contact(collision.SceneObject);

    // A finish line laid out as a trigger volume finishes the level the same way; the car is
    // known by its body, whichever of its colliders passes.
    public override void OnTriggerBegin(Collider other) => Contact(other.AttachedRigidbody?.SceneObject ?? other.SceneObject);

    private void Contact(SceneObject? other)
    {
        if (other is not null && other.Tag == "Vehicle")
        {
            Finish();
        }
    }

    private void Finish()
    {
        var box = GetComponent<BoxCollider>();
        if (box is not null && !box.Enabled)
        {
            return;
        }

        // A run that has crashed (the screen is open or the crash waits for the next frame)
        // cannot finish as well.
        if (game_over_handler.CrashedInScene())
        {
            return;
        }

        Finished = true;

        var b = SceneManager.ActiveScene.BuildIndex;
        PrefsStore.Write(ProgressKeys.CurrentLevelNumber, b);
        PrefsStore.Write(ProgressKeys.LevelIndexNumber, b + 1);
        if (box is not null)
        {
            box.Enabled = false;
        }

        GoogleAdMobController.adcounter = 1;
        Invoke(nameof(Show_Particles), 0.1f);
        Hide_Ui?.SetActive(false);
        game_finish_song?.Play();
    }

    public void Show_Particles()
    {
        After_Finish_camera?.SetActive(true);
        Particle_1?.SetActive(true);
        Particle_2?.SetActive(true);
        Invoke(nameof(Show_Victory_panel), 2f);
    }

    public void Show_Victory_panel()
    {
        Finish_panel?.SetActive(true);
        Victory_Img?.SetActive(true);
        Invoke(nameof(Show_Coin_panel), 1f);
    }

    public void Show_Coin_panel()
    {
        Particle_1?.SetActive(false);
        Particle_2?.SetActive(false);
        Coin_position?.SetActive(true);
        Particle_3?.SetActive(true);
        Victory_Img?.SetActive(false);
        Coin_panel?.SetActive(true);
    }

    public void Call_Claim_cars() => Invoke(nameof(Show_Claim_cars), 2.7f);

    public void Show_Claim_cars()
    {
        After_Finish_camera?.SetActive(false);
        After_Finish_camera_2?.SetActive(true);
        Particle_3?.SetActive(false);
        Particle_6?.SetActive(true);
        Car_claim_position?.SetActive(true);
        Coin_panel?.SetActive(false);
        Car_Claim_panel?.SetActive(true);

        offered = false;
        var n = car_Claim.Length;
        if (n == 0)
        {
            Log.Error("finishScript: car_Claim is empty, so there is no car to offer. Fill it with the car list.");
            return;
        }

        // Created on the first frame; a claim requested before that still gets its table.
        vehicle_index_number_temp ??= new int[n];
        if (vehicle_index_number_temp.Length != n)
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "finishScript: car_Claim changed from {0} to {1} cars after the level started; no car is offered.",
                vehicle_index_number_temp.Length,
                n));
            return;
        }

        j = 0;
        Unlocked_car_counter = 0;
        for (j = 0; j < n; j++)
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

            if (!ProgressKeys.OwnedOrDriven(j))
            {
                if (a == 0)
                {
                    a = j;
                }

                vehicle_index_number_temp[j] = j;
            }
        }

        var m = vehicle_index_number_temp.Max();
        Claimed_car = DrawPassingOver(a, m, PrefsStore.Read(ProgressKeys.CurrentCar));

        var template = car_Claim[Claimed_car];
        if (template is null)
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "finishScript: car_Claim[{0}] is not set; no car is placed.",
                Claimed_car));
            return;
        }

        var stand = Car_claim_position?.Transform;
        SceneObject.Instantiate(template, stand?.Position ?? Vec3.Zero, stand?.Rotation ?? Quat.Identity);
        offered = true;
    }

    // A uniform draw from a up to m (m excluded; a when they are equal) that never yields the
    // car driven now: the range loses that one car, and a range of only that car gives m,
    // the highest locked car.
    private static int DrawPassingOver(int a, int m, int driven)
    {
        if (m <= a || driven < a || driven >= m)
        {
            return Engine.Random.Range(a, m);
        }

        var drawn = Engine.Random.Range(a, m - 1);
        return drawn >= driven ? drawn + 1 : drawn;
    }

    public void Claim_car()
    {
        Car_Claim_panel?.SetActive(false);
        Car_Unlocked_panel?.SetActive(true);
        Particle_5?.SetActive(true);
        GoogleAdMobController.adcounter = 1;
        if (offered)
        {
            PrefsStore.Write(ProgressKeys.CurrentCar, Claimed_car);
            PrefsStore.Write(ProgressKeys.OwnedCar(Claimed_car), 1);
        }
        else
        {
            Log.Error("finishScript: Claim_car was pressed with no car on offer; nothing is granted.");
        }

        StartRoutine(LoadLevelGame(2f));
    }

    public void Loss_it() => StartRoutine(LoadLevelGame(2f));

    public void Restart() => StartRoutine(Restart_LoadLevelGame(0.5f));

    public void Home() => StartRoutine(Home_LoadLevelGame(0.5f));

    public void Call_Interstitial() => GoogleAdMobController.adcounter = 1;

    private IEnumerator LoadLevelGame(float waitTime) =>
        SceneLoading.FirstStage(this, waitTime, loadingScreen, LoadLevelAsync);

    private IEnumerator LoadLevelAsync() =>
        SceneLoading.SecondStage(0.6f, ProgressKeys.NextWithWrap, load => async = load);

    private IEnumerator Restart_LoadLevelGame(float waitTime) =>
        SceneLoading.FirstStage(this, waitTime, loadingScreen, Restart_LoadLevelAsync);

    private IEnumerator Restart_LoadLevelAsync() =>
        SceneLoading.SecondStage(1f, b => b, load => async = load);

    private IEnumerator Home_LoadLevelGame(float waitTime) =>
        SceneLoading.FirstStage(this, waitTime, loadingScreen, Home_LoadLevelAsync);

    private IEnumerator Home_LoadLevelAsync() =>
        SceneLoading.SecondStage(1f, _ => ProgressKeys.MenuBuildIndex, load => async = load);
}
