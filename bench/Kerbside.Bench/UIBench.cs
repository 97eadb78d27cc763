/*
 * Fills a canvas with controls and measures the time and the managed bytes of one frame while much
 * of it changes. Run builds a grid of buttons, images, labels and sliders, gives 100 labels to a
 * Relabel component that rewrites them on each update, and starts 50 endless tweens. Its local
 * function OneFrame steps the engine and, with a window, draws the overlay; it runs 120 times to
 * warm up and 600 times measured. Bytes are counted for the calling thread only.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Raylib_cs;
using Color = Kerbside.Engine.Color;
using Image = Kerbside.Engine.UI.Image;

namespace Kerbside.Bench;

/// <summary>
/// A canvas of 300 controls, 100 rich-text labels rewritten every frame and 50 running tweens:
/// frame time and bytes allocated per frame once warm. With DISPLAY set it also draws into a window.
/// </summary>
public static class UIBench
{
    private sealed class Relabel : Component
    {
        public Label[] Labels = Array.Empty<Label>();
        /// <summary>
        /// Reused for each label, so building the text makes no string. The longest text is 15
        /// characters, a number of at most 11 and 69 more, 95 in all; longer markup must still fit
        /// in 128.
        /// </summary>
        private readonly char[] _buffer = new char[128];
        private int _n;

        protected override void Update()
        {
            // The counter rises on each update and the label's index is added, so no label keeps
            // its text: on the first update label 0 shows 1 and label 99 shows 100.
            _n++;
            for (var i = 0; i < Labels.Length; i++)
            {
                var span = _buffer.AsSpan();
                var len = 0;
                Append(span, ref len, "<color=#FFC83C>");
                (_n + i).TryFormat(span[len..], out var w);
                len += w;
                Append(span, ref len, "</color>/<size=30>80</size> <b>laps</b> <sprite name=\"currency_gold\">");
                Labels[i].SetText(span[..len]);
            }
        }

        /// <summary>
        /// Writes at len and moves it on by the text's length, so calls chain. CopyTo throws if the
        /// rest of the buffer is too short.
        /// </summary>
        private static void Append(Span<char> dst, ref int len, string s)
        {
            s.AsSpan().CopyTo(dst[len..]);
            len += s.Length;
        }
    }

    public static void Run()
    {
        var windowed = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Log.ToConsole = false;
        var ui = UIModule.Current;
        ui.ScreenSize = new Vector2(1280, 720);
        if (windowed)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "UIBench");
        }

        var canvas = UIFactory.Canvas("Bench", 0, new Vector2(1280, 720));
        var grid = UIFactory.Stretch("Grid", canvas.Transform);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(60, 30);
        g.Spacing = new Vector2(4, 4);
        var controls = 0;
        var labels = new List<Label>();
        var tweened = new List<Image>();
        // Four rounds add 2 + 1 + 1 + 3 = 7 controls. 42 such groups give 294, and one more ends
        // the loop at 301, with 43 labels made.
        for (var i = 0; controls < 300; i++)
        {
            switch (i % 4)
            {
                case 0:
                    var b = UIFactory.Button("B" + i, grid.Transform, "Go", Vector2.Zero, Vector2.Zero, new Vector2(60, 30));
                    if (tweened.Count < 50) tweened.Add((Image)b.TargetGraphic!);
                    controls += 2;
                    break;
                case 1:
                    var img = UIFactory.Image("I" + i, grid.Transform, Vector2.Zero, Vector2.Zero, new Vector2(60, 30), Color.White, "star");
                    if (tweened.Count < 50) tweened.Add(img);
                    controls++;
                    break;
                case 2:
                    var rt = UIFactory.Rect("L" + i, grid.Transform, Vector2.Zero, Vector2.Zero, new Vector2(60, 30));
                    var l = rt.GameObject.AddComponent<Label>();
                    l.FontSize = 12;
                    l.WordWrap = false;
                    if (labels.Count < 100) labels.Add(l);
                    controls++;
                    break;
                default:
                    UIFactory.Slider("S" + i, grid.Transform, Vector2.Zero, Vector2.Zero, new Vector2(60, 10)).Value = 0.5f;
                    controls += 3;
                    break;
            }
        }
        // Tops the labels up to 100, here with 57 more. They are not added to controls, so the
        // printed control count leaves them out.
        while (labels.Count < 100)
        {
            var rt = UIFactory.Rect("Extra", grid.Transform, Vector2.Zero, Vector2.Zero, new Vector2(60, 30));
            labels.Add(rt.GameObject.AddComponent<Label>());
        }
        canvas.GameObject.AddComponent<Relabel>().Labels = labels.ToArray();
        // Buttons and images entered the list in turn, so even indexes scale a button's graphic
        // and odd ones fade a plain image. Scale times run from 0.5 to 0.98, which keeps those
        // tweens out of step; -1 loops keeps them running throughout the measurement.
        for (var i = 0; i < 50; i++)
        {
            var img = tweened[i];
            if (i % 2 == 0) img.Transform.TweenScale(1.3f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            else img.TweenAlpha(0.2f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }

        var drawWatch = new Stopwatch();
        // The watch is started and stopped around DrawOverlay alone and adds up over the frames,
        // so clearing and presenting the window are not in it.
        void OneFrame()
        {
            EngineLoop.Step(1 / 60.0);
            if (!windowed) return;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 30, 255));
            drawWatch.Start();
            ui.DrawOverlay();
            drawWatch.Stop();
            Raylib.EndDrawing();
        }

        for (var i = 0; i < 120; i++) OneFrame();
        const int frames = 600;
        // Drops the drawing time gathered during the 120 warm-up frames.
        drawWatch.Reset();
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (var i = 0; i < frames; i++) OneFrame();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"UIBench: {controls} controls, {labels.Count} rich-text labels changing every frame, {Tweens.Module.ActiveCount} tweens, {(windowed ? "drawn in a window" : "headless")}");
        Console.WriteLine($"  frame time {sw.Elapsed.TotalMilliseconds / frames:F3} ms, allocated {bytes / (double)frames:F1} bytes/frame ({bytes} bytes over {frames} frames)");
        if (windowed)
        {
            Console.WriteLine($"  of which DrawOverlay (building and submitting the batch) {drawWatch.Elapsed.TotalMilliseconds / frames:F3} ms");
            // GPU resources are released while the window is still open, because closing it
            // destroys the graphics context they live in.
            UIModule.ReleaseGpu();
            Raylib.CloseWindow();
        }
        EngineLoop.Shutdown();
    }
}
