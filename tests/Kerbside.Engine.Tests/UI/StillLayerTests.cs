/*
 * Checks when the renderer captures, reuses or drops the still frame kept beneath a StillLayer
 * while time is stopped. Scene builds a lit 3D box, a HUD canvas and a window canvas whose
 * backdrop carries the layer. Frame then steps the engine and returns the pixels,
 * Graphics.Module.Still tells which mode that frame used, and Differences compares two frames. The
 * engine, its time scale and the overlay list are shared static state, so the constructor sets the
 * engine up for each test and Dispose puts it back.
 */
using System.Numerics;
using Kerbside.Engine.Tests.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

/// <summary>The still frame behind a paused window: real frames under Xvfb, read back and compared.</summary>
[Collection(WindowCollection.Name)]
public sealed class StillLayerTests : IDisposable
{
    private readonly InterfaceOverlay _overlay = new();

    public StillLayerTests()
    {
        // The engine must be running before the overlay is added. Headless is turned off because
        // these tests read back drawn pixels.
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        Graphics.AddOverlay(_overlay);
    }

    public void Dispose()
    {
        // The time scale is static and the tests set it to 0, so it is restored here; left at 0,
        // it could carry over into later tests.
        Time.TimeScale = 1f;
        EngineLoop.Shutdown();
    }

    private static CapturedFrame Frame()
    {
        // The capture is requested before the step, since it applies to the next frame drawn;
        // LastCapture then holds that frame.
        Graphics.Module.CaptureNextFrame();
        EngineLoop.Step(1f / 60f);
        return Graphics.Module.LastCapture!;
    }

    private static (Image Backdrop, Label Hud, Label Control, StillLayer Still) Scene()
    {
        SceneKit.MakeCamera(Vector3.Zero, Quaternion.Identity, new Color(0.3f, 0.55f, 0.9f));
        SceneKit.MakeSun(new Vector3(45, 0, 0));
        SceneKit.MakeBox("Box", new Vector3(0, 0, 8), new Vector3(2, 2, 2), new Material("Red", new Color(0.9f, 0.1f, 0.1f)));
        var hud = UIFactory.Canvas("Hud", sortingOrder: 1);
        var hudLabel = UIFactory.Label("Speed", UIFactory.Rect("Holder", hud.Transform, new Vector2(0f, 0f), new Vector2(200, 100), new Vector2(300, 100)).Transform, "120", 60f, Color.White);
        var windows = UIFactory.Canvas("Windows", sortingOrder: 2);
        var backdrop = UIFactory.Image("Backdrop", windows.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        backdrop.RectTransform.StretchToFill();
        // The layer marks the line: the scene, the HUD and the backdrop lie beneath it, while the
        // control created next on the same canvas lies above it and stays live.
        var still = backdrop.AddComponent<StillLayer>();
        var control = UIFactory.Label("Control", UIFactory.Rect("Holder", windows.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100)).Transform, "A", 60f, Color.White);
        return (backdrop, hudLabel, control, still);
    }

    private static int Differences(CapturedFrame a, CapturedFrame b)
    {
        var n = 0;
        // Samples every second pixel both ways, a quarter of the image, and counts a sample once
        // if red, green or blue is off by more than 2. Alpha is ignored, and the size comes from
        // the first frame, so the second must be at least as large.
        for (var y = 0; y < a.Height; y += 2)
        for (var x = 0; x < a.Width; x += 2)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            if (Math.Abs(p.R - q.R) > 2 || Math.Abs(p.G - q.G) > 2 || Math.Abs(p.B - q.B) > 2) n++;
        }
        return n;
    }

    [WindowFact]
    public void A_paused_frame_is_kept_reused_pixel_for_pixel_and_drawn_again_when_what_it_shows_changes()
    {
        var (_, hud, control, still) = Scene();
        EngineLoop.Step(1f / 60f);
        Assert.Equal(StillMode.None, Graphics.Module.Still);

        // A time scale of 0 is what turns the still frame on: the first paused frame captures, the
        // next one reuses.
        Time.TimeScale = 0f;
        var captured = Frame();
        Assert.Equal(StillMode.Capture, Graphics.Module.Still);
        var reused = Frame();
        Assert.Equal(StillMode.Reuse, Graphics.Module.Still);
        Assert.Equal(0, Differences(captured, reused));

        // The window's own controls above the line still change every frame.
        control.Text = "B";
        var changedControl = Frame();
        Assert.Equal(StillMode.Reuse, Graphics.Module.Still);
        Assert.True(Differences(reused, changedControl) > 0, "the control above the line is redrawn");

        // A label beneath the line (a language change under the window) draws the kept frame again.
        hud.Text = "88";
        var changedHud = Frame();
        Assert.Equal(StillMode.Capture, Graphics.Module.Still);
        // With the layer off, the same picture is drawn in full. Comparing it with the captured
        // frame shows that capturing does not alter what is seen.
        still.Enabled = false;
        var drawn = Frame();
        Assert.Equal(StillMode.None, Graphics.Module.Still);
        Assert.Equal(0, Differences(changedHud, drawn));

        still.Enabled = true;
        Frame();
        // Nothing visible has changed since the frame before, so without this call the next one
        // would be a reuse.
        RenderModule.InvalidateStill();
        Frame();
        Assert.Equal(StillMode.Capture, Graphics.Module.Still);

        Time.TimeScale = 1f;
        Frame();
        Assert.Equal(StillMode.None, Graphics.Module.Still);
    }

    [WindowFact]
    public void AWindowOpenedOverAnotherWithAPanelOfTheSameLookButAnotherSize_DrawsItsOwnStillFrame()
    {
        Scene();
        var windows = UIFactory.Canvas("Windows2", sortingOrder: 3);
        Image Panel(string name, float width)
        {
            var panel = UIFactory.Image(name, windows.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 300f), new Color(0.2f, 0.2f, 0.25f));
            panel.AddComponent<StillLayer>();
            return panel;
        }
        var small = Panel("Small", 600f);
        var large = Panel("Large", 1200f);
        // Only one panel is active at a time. Both share colour, centre and height, so the width
        // is the one difference the renderer can notice when they are swapped.
        large.GameObject.SetActive(false);
        Time.TimeScale = 0f;
        // The first paused frame captures and the second reuses, so a kept frame exists before the
        // swap.
        Frame();
        Frame();
        Assert.Equal(StillMode.Reuse, Graphics.Module.Still);

        small.GameObject.SetActive(false);
        large.GameObject.SetActive(true);
        var swapped = Frame();
        Assert.Equal(StillMode.Capture, Graphics.Module.Still);
        // A point 550 units right of centre lies inside the large panel, which reaches 600, and
        // outside the small one, which reaches 300. A kept frame from the small panel would show
        // another colour here.
        var corner = new Vector2(960f + 550f, 540f);
        // Converts from 1920-wide canvas units to the real window's pixels.
        var scale = Graphics.Width / 1920f;
        var p = swapped.GetPixel((int)(corner.X * scale), (int)(corner.Y * scale));
        // The panel's 0.2 red and 0.25 blue come to 51 and about 64 out of 255, with a little
        // slack for rounding.
        Assert.True(Math.Abs(p.R - 51) < 8 && Math.Abs(p.B - 64) < 8, $"the large panel is drawn out to its edge: {p}");
    }
}
