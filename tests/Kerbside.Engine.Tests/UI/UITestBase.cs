using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

/// <summary>Engine on a manual clock, a 1920x1080 headless screen and a scripted pointer.</summary>
public abstract class UITestBase : IDisposable
{
    protected readonly ScriptedPointer Pointer;
    protected readonly UIModule Ui;

    protected UITestBase()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Log.ToConsole = false;
        Ui = UIModule.Current;
        Ui.ScreenSize = new Vector2(1920, 1080);
        Pointer = (ScriptedPointer)Ui.PointerSource;
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        Log.EndCapture();
        Log.ToConsole = true;
    }

    protected static void Frame(double seconds = 1 / 60.0) => EngineLoop.Step(seconds);

    protected void Click(Vector2 at)
    {
        Pointer.MoveTo(at);
        Frame();
        Pointer.Press();
        Frame();
        Pointer.Release();
        Frame();
    }

    /// <summary>Screen canvas at 1:1 scale (reference = screen).</summary>
    protected static Canvas MakeCanvas(int order = 0)
    {
        var c = UIFactory.Canvas("Canvas" + order, order, new Vector2(1920, 1080));
        return c;
    }

    /// <summary>Canvas units to screen pixels for a 1:1 canvas: origin at the screen centre, y up.</summary>
    protected static Vector2 Screen(float x, float y) => new(960 + x, 540 - y);
}
