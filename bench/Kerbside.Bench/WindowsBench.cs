/*
 * Measures the cost per frame of a window manager with windows open, and the cost of showing and
 * hiding one window. Run builds the templates in code, opens two windows and a dialog, and has
 * Measure time three states in turn; then it times show and hide pairs directly. Nothing is undone
 * between the measurements, so each later one runs on top of what the earlier ones started.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;
using Kerbside.Game.Map;

namespace Kerbside.Bench;

/// <summary>
/// A scene's window manager with three windows and the dialog, a sliding toast and a running fade: bytes allocated
/// per frame once warm in each state, and the cost of one show and hide of a window.
/// </summary>
public static class WindowsBench
{
    /// <summary>
    /// Windows are shown and looked up by their type, so each template needs a type of its own,
    /// even an empty one.
    /// </summary>
    private sealed class MenuWindow : BaseWindow { }
    private sealed class GarageWindow : BaseWindow { }
    private sealed class ShopWindow : BaseWindow { }

    /// <summary>
    /// The whole tree is created inside the template scope, which ends when the method returns. The
    /// 20 buttons are anchored from 0.1 to 0.86 across the width.
    /// </summary>
    private static GameObject Template<T>() where T : BaseWindow, new()
    {
        using var scope = TemplateScope.Begin();
        var root = new GameObject(typeof(T).Name);
        root.AddComponent<RectTransform>().StretchToFill();
        var content = UIFactory.Stretch("Content", root.Transform);
        for (var i = 0; i < 20; i++)
            UIFactory.Button("Button" + i, content.Transform, "Button " + i, new Vector2(0.1f + 0.04f * i, 0.5f), Vector2.Zero, new Vector2(120, 60));
        root.AddComponent<T>().windowContent = content.GameObject;
        return root;
    }

    public static void Run()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Log.ToConsole = false;
        UIModule.Current.ScreenSize = new Vector2(1280, 720);

        WindowManager manager;
        using (CreationBatch.Begin())
        {
            var canvas = UIFactory.Canvas("Windows");
            manager = canvas.GameObject.AddComponent<WindowManager>();
            manager.windowTemplates.AddRange(new[] { Template<MenuWindow>(), Template<GarageWindow>(), Template<ShopWindow>(), ConfirmWindow.BuildTemplate() });
        }
        GlobalMessage.Build(UIFactory.Canvas("Messages", 500).Transform);
        var fader = FaderController.Instance;
        manager.ShowWindow<MenuWindow>();
        manager.ShowWindow<GarageWindow>();
        ConfirmWindow.ShowWindow(null, null, "Buy?", "BUY", "For 100");
        // Two simulated seconds pass here, so the work of opening the windows does not count as
        // idle cost.
        Frames(120);

        Console.WriteLine("windows: two windows and a dialog open");
        Measure("idle", 600, null);
        Measure("toast sliding", 600, () => GlobalMessage.ShowMessage("No connection", 60f));
        // A fade ends, so this state gets fewer frames: 10 unmeasured and 50 measured make one
        // simulated second.
        Measure("fading", 50, () => fader.Fade(2f, null, null));

        var shop = manager.GetWindowByType<ShopWindow>()!;
        // 200 unmeasured pairs keep first-use work out of the result. No frame is stepped between
        // show and hide, here or below, so only the calls themselves are measured.
        for (var i = 0; i < 200; i++)
        {
            manager.ShowWindow<ShopWindow>();
            manager.HideWindow(shop);
        }
        const int cycles = 20000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < cycles; i++)
        {
            manager.ShowWindow<ShopWindow>();
            manager.HideWindow(shop);
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  show + hide: {sw.Elapsed.TotalMilliseconds * 1000 / cycles:F2} us, {(double)bytes / cycles:F1} B per pair");
        EngineLoop.Shutdown();
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) EngineLoop.Step(1 / 60.0);
    }

    /// <summary>
    /// Runs start, if there is one, and 10 frames before the first reading, so the cost of entering
    /// the state is left out. 6 ms over 600 frames prints as 10 us.
    /// </summary>
    private static void Measure(string what, int frames, Action? start)
    {
        start?.Invoke();
        Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Frames(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  {what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {(double)bytes / frames:F1} B/frame over {frames} frames");
    }
}
