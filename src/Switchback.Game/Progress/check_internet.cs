using Switchback.Engine;
using Switchback.Engine.Platform;

namespace Switchback.Game.Progress;

/// <summary>
/// A connectivity gate: a scene that carries it stops game time and shows the no-connection
/// panel while the network is unreachable; the panel's retry button checks again and reloads.
/// </summary>
public class check_internet : Component
{
    public SceneObject? Internet_connection_Panel;

    // 1 = check again on the next frame.
    private int Check_internet_var;

    public override void OnCreate() => StopWhenOffline();

    public override void OnStart() => StopWhenOffline();

    public override void OnUpdate()
    {
        if (Check_internet_var != 1)
        {
            return;
        }

        if (Offline)
        {
            Stop();
        }
        else
        {
            Time.TimeScale = 1f;
            Internet_connection_Panel?.SetActive(false);
        }

        Check_internet_var = 0;
    }

    public void Try_Again()
    {
        Check_internet_var = 1;
        SceneLoading.ReloadNow();
    }

    // Mobile data and local networks both count as online.
    private static bool Offline => Application.InternetReachability == NetworkReachability.NotReachable;

    private void StopWhenOffline()
    {
        if (Offline)
        {
            Stop();
        }
    }

    private void Stop()
    {
        Time.TimeScale = 0f;
        Internet_connection_Panel?.SetActive(true);
    }
}
