using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Progress;

namespace Switchback.Game.Garage;

/// <summary>
/// The bike garage: steps through the bikes on the stage, spins the view around the shown bike,
/// and on a choice stores it and starts the first level behind the loading panel. Bikes are free.
/// </summary>
public class Bike_Select : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    private AsyncLoad? async;
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public SceneObject?[] Bike_prefabs = [];
    private int bike_index;
    private float x;

    /// <summary>The shown bike: 0 to m − 1, or −1 for the last bike after stepping onto it.</summary>
    public int BikeIndex => bike_index;

    /// <summary>The current spin, in degrees per frame.</summary>
    public float Spin => x;

    private int Count => Bike_prefabs.Length;

    public override void OnStart()
    {
        var current = PrefsStore.Read(ProgressKeys.CurrentBike);

        // A list shortened since the bike was chosen falls back to the first bike.
        if (current < 0 || current >= Count)
        {
            current = 0;
        }

        Model(current, true);
        bike_index = current;
    }

    public override void OnUpdate()
    {
        SceneLoading.DriveBar(async, loadingBar);
        x = GarageSpin.Step(x, cameraRotateSpeed, Transform, vehicleRoot);
    }

    public void Next_Vehicle()
    {
        var m = Count;
        if (m == 0)
        {
            return;
        }

        var i = bike_index + 1;
        if (i > m - 1)
        {
            i = 0;
        }

        bike_index = i;
        if (i == 0 && m > 1)
        {
            Model(m - 1, false);
        }

        Model(i, true);
        if (i > 0)
        {
            Model(i - 1, false);
        }

        if (i == m - 1)
        {
            bike_index = -1;
        }
    }

    public void Pre_Vehicle()
    {
        var m = Count;
        if (m == 0)
        {
            return;
        }

        var k = bike_index - 1;
        if (k >= 0)
        {
            bike_index = k;
            Model(k, true);
            Model(k + 1, false);
            return;
        }

        // Hidden before the last bike is shown, so a one-bike list keeps its bike on the stage.
        Model(0, false);
        Model(m - 1, true);
        bike_index = m - 1;
    }

    public void Select_Bike()
    {
        loadingScreen?.SetActive(true);
        if (bike_index == -1)
        {
            bike_index = Count - 1;
        }

        PrefsStore.Write(ProgressKeys.CurrentBike, Math.Max(0, bike_index));
        async = SceneLoading.StartAsync(ProgressKeys.FirstLevelBuildIndex);
    }

    private void Model(int index, bool active)
    {
        if (index >= 0 && index < Count)
        {
            Bike_prefabs[index]?.SetActive(active);
        }
    }
}
