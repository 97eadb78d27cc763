using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Ads;

/// <summary>
/// Timed interstitials while driving: waits the scene's interval in real time (pausing does not hold it), counts
/// the last five seconds down through <see cref="onAdAlert"/>, then asks for an advertisement at
/// <see cref="AdsCallPlace.TimerInGame"/>.
/// </summary>
public static class InterstitialAdsShowTimer
{
    public const float ALERT_TIME = 5f;
    public const float ReadyPollSeconds = 0.25f;
    public const float ReadyPollMaxSeconds = 8f;

    private sealed class Timer
    {
        public Action<int> OnAdAlert = static _ => { };
        public Routine? Routine;
        public bool Started;
        public bool Success;
        public int Restarts;
        public int Requests;
    }

    private static readonly Slot<Timer> _state = GameState.Slot(static () => new Timer());

    /// <summary>Seconds left before a timed advertisement; 0 hides the countdown.</summary>
    public static event Action<int> onAdAlert
    {
        add => AtomicEvent.Add(ref _state.Value.OnAdAlert, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnAdAlert, value);
    }

    /// <summary>How often the timer was restarted in this process.</summary>
    public static int RestartCount => _state.Value.Restarts;

    /// <summary>Timed advertisement requests made in this process.</summary>
    public static int RequestCount => _state.Value.Requests;

    public static bool IsRunning => _state.Value.Routine is { IsDone: false };

    public static void Start() => Begin(0f);

    /// <summary>Starts over with the active scene's interval; the last request's outcome does not carry over.</summary>
    public static void Restart()
    {
        Stop();
        _state.Value.Restarts++;
        Begin(GetSettings().seconds);
    }

    public static void Stop()
    {
        var timer = _state.Value;
        if (!timer.Started) return;
        timer.OnAdAlert(0);
        if (timer.Routine != null) RoutineContainer.Instance.StopRoutine(timer.Routine);
        timer.Routine = null;
        timer.Success = false;
    }

    private static void Begin(float span)
    {
        var timer = _state.Value;
        if (timer.Routine != null) RoutineContainer.Instance.StopRoutine(timer.Routine);
        timer.Success = false;
        timer.Started = true;
        timer.Routine = RoutineContainer.Instance.StartRoutine(ShowInterstitial(span));
    }

    /// <summary>The interval of the active scene (exact name), or (0, false) when it has none.</summary>
    public static (float seconds, bool found) GetSettings()
    {
        var name = SceneManager.ActiveScene.Name;
        foreach (var entry in GameData.Instance.advertisingSettings.interstitialSettingsAds)
            if (string.Equals(entry.showSceneName, name, StringComparison.Ordinal)) return (entry.timeBetweenShowSeconds, true);
        return (0f, false);
    }

    private static IEnumerator ShowInterstitial(float span)
    {
        var timer = _state.Value;
        var t = span != 0f ? span : GameData.Instance.advertisingSettings.DelayFirstShowScene;
        while (true)
        {
            if (t - ALERT_TIME > 0f) yield return Yielders.WaitForSecondsRealtime(t - ALERT_TIME);
            // Each readiness question may start a load; asking less often while nothing comes keeps that calm.
            var poll = ReadyPollSeconds;
            while (!AdvertisingViewer.IsAdReady(AdType.Skippable))
            {
                yield return Yielders.WaitForSecondsRealtime(poll);
                poll = Math.Min(poll * 2f, ReadyPollMaxSeconds);
            }
            for (var seconds = (int)ALERT_TIME; seconds >= 0; seconds--)
            {
                timer.OnAdAlert(seconds);
                yield return Yielders.WaitForSecondsRealtime(1f);
            }
            bool found;
            (t, found) = GetSettings();
            if (found)
            {
                timer.Requests++;
                AdvertisingViewer.Instance.ShowSkipping(AdsCallPlace.TimerInGame, null, null, OnRequestDone);
            }
            while (!timer.Success) yield return null;
            timer.Success = false;
        }
    }

    /// <summary>Tells the countdown listeners the seconds left.</summary>
    internal static void Alert(int seconds) => _state.Value.OnAdAlert(seconds);

    private static void OnRequestDone() => _state.Value.Success = true;
}
