/*
 * Gives tests a fresh engine and a component that records its lifecycle calls. The constructor
 * starts the engine on a manual clock, so time moves only when a test calls Frame or Frames, and
 * Dispose shuts it down and ends the log capture.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Core;

/// <summary>Fresh engine on a manual clock for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<LogEntry> Logged;

    protected EngineTest()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = Clock });
        Logged = Log.BeginCapture();
    }

    public virtual void Dispose()
    {
        EngineLoop.Shutdown();
        Log.EndCapture();
    }

    protected void Frame(double seconds = 0.02) => EngineLoop.Step(seconds);
    protected void Frames(int count, double seconds = 0.02) => EngineLoop.Step(count, seconds);
}

/// <summary>Writes every lifecycle call into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so it outlives a test: one that reads it should start with a new list.
    /// </summary>
    public static List<string> Journal = new();
    public string Tag = "";

    /// <summary>
    /// Without a Tag the entry carries the object's name, as in "R:Awake".
    /// </summary>
    private void Note(string what) => Journal.Add($"{(Tag.Length > 0 ? Tag : GameObject.Name)}:{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDestroy() => Note("OnDestroy");
}
