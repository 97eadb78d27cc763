/*
 * Gives picture tests an engine with a real window, and the means to capture a frame and measure
 * it. The constructor starts the engine on a manual clock and clears preferences and session;
 * Dispose shuts it down and clears them again, so tests don't inherit saved state. Shot requests a
 * capture, steps one frame and wraps the result in Image32, whose counts are taken from a grid of
 * samples.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.UI;

/// <summary>A real window at 1280x720 under the engine's serial collection: frames drawn, read back and kept as pictures.</summary>
[Collection(EngineCollection.Name)]
public abstract class ScreenshotTest : IDisposable
{
    public static readonly string OutDir = Path.Combine(Path.GetTempPath(), "kerbside-garage");

    protected ScreenshotTest()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        Prefs.DeleteAll();
        GameSession.Reset();
        // The interface overlay is added only when there is a display to draw on.
        if (GameWindow.HasDisplay) Graphics.AddOverlay(new InterfaceOverlay());
    }

    public virtual void Dispose()
    {
        EngineLoop.Shutdown();
        Prefs.DeleteAll();
        GameSession.Reset();
        GC.SuppressFinalize(this);
    }

    protected static Image32 Shot(string name)
    {
        var file = Path.Combine(OutDir, name + ".png");
        Graphics.RequestScreenshot(file);
        // The request is fulfilled by the step that follows, so the file and LastCapture are read
        // only after it.
        EngineLoop.Step(1f / 60f);
        Assert.True(File.Exists(file));
        return new Image32(Graphics.Module.LastCapture!);
    }

    /// <summary>A captured frame with the two checks these pictures need.</summary>
    protected sealed class Image32(CapturedFrame frame)
    {
        public int Colours
        {
            get
            {
                var set = new HashSet<int>();
                for (var y = 0; y < frame.Height; y += 8)
                    for (var x = 0; x < frame.Width; x += 8)
                    {
                        var c = frame.GetPixel(x, y);
                        // Drops the low three bits of each channel and packs the rest into 15
                        // bits, so near-equal shades count once: R 255, G 128, B 7 gives 31, 16,
                        // 0, packed as 32256.
                        set.Add(c.R >> 3 << 10 | c.G >> 3 << 5 | c.B >> 3);
                    }
                return set.Count;
            }
        }

        /// <summary>Pixels matching <paramref name="test"/> in a square of <paramref name="half"/> of the width around a point (fractions).</summary>
        public int CountNear(float fx, float fy, float half, Func<Color32, bool> test)
        {
            var n = 0;
            // The fraction applies to width and height separately: a half of 0.25 around the
            // centre of 1280x720 spans x 320 to 960 and y 180 to 540. Every second pixel is tested
            // both ways, so the count is about a quarter of the matching pixels.
            int x0 = (int)((fx - half) * frame.Width), x1 = (int)((fx + half) * frame.Width);
            int y0 = (int)((fy - half) * frame.Height), y1 = (int)((fy + half) * frame.Height);
            for (var y = Math.Max(0, y0); y < Math.Min(frame.Height, y1); y += 2)
                for (var x = Math.Max(0, x0); x < Math.Min(frame.Width, x1); x += 2)
                    if (test(frame.GetPixel(x, y))) n++;
            return n;
        }
    }
}
