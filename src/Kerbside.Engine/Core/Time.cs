namespace Kerbside.Engine;

/// <summary>Frame and physics clocks. Written only by the engine loop.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>Frame times above this are cut so one hitch cannot explode the physics.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame, or the fixed step while inside a physics step.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public static float FrameDeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Scaled seconds since start (advances by fixed steps inside physics).</summary>
    public static float TimeSinceStart => InFixedStep ? (float)FixedTime : (float)ScaledTime;
    public static double ScaledTime { get; internal set; }
    public static double FixedTime { get; internal set; }
    public static float TimeSinceLevelLoad => (float)(ScaledTime - LevelLoadTime);
    internal static double LevelLoadTime { get; set; }
    /// <summary>Real seconds since the engine started, from the injected clock.</summary>
    public static float RealtimeSinceStartup => (float)RealTime;
    public static double RealTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static bool InFixedStep { get; internal set; }
    /// <summary>Most physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public static int MaxStepsPerFrame { get; set; } = 17;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                Log.Error($"[Time::TimeScale] rejected {value}");
                return;
            }
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        FrameDeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = DefaultFixedDeltaTime;
        ScaledTime = 0;
        FixedTime = 0;
        LevelLoadTime = 0;
        RealTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        MaxStepsPerFrame = 17;
    }
}

/// <summary>Source of real time; tests inject a manual one.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
