/*
 * Builds the dashboard's canvas and widgets in code and hands back the CarStateUI that refers to
 * them. Build places the dial, the pause button and the frame-rate button under a shared safe-area
 * rectangle, while Arc and Text make the rings and readouts. The result is only wired, not bound
 * to a car: Tachometer.Init must run with a car before the dial shows numbers or correctly sized
 * arcs. Sizes and offsets inside the dial are in unscaled layout units.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Builds the dashboard on its own canvas, laid out for 1920x1080 and scaled with the screen: in the bottom
/// right corner on the desktop, at the bottom centre between the pedals and the steering on a phone.
/// </summary>
public static class DashboardLayout
{
    public const float DialSize = 330f;
    /// <summary>
    /// Thirteen labels cover 0 to 12, so a dial up to 12,000 rpm is fully numbered. Tachometer.Init
    /// stops at the end of the array, so higher thousands would get no number.
    /// </summary>
    public const int MaxDigits = 13;

    private static readonly Color DialBack = new(0.05f, 0.06f, 0.08f, 0.72f);
    private static readonly Color Scale = new(1f, 1f, 1f, 0.85f);
    private static readonly Color ShiftZone = new(0.95f, 0.2f, 0.18f, 0.9f);
    private static readonly Color LaunchWindow = new(0.2f, 0.9f, 0.35f, 0.9f);
    private static readonly Color BoostColor = new(0.3f, 0.75f, 1f);

    public static CarStateUI Build(bool touch, Transform? parent = null)
    {
        var canvas = UIFactory.Canvas("Dashboard", sortingOrder: 4);
        if (parent != null) canvas.Transform.SetParent(parent, false);
        CarStateUI ui;
        using (CreationBatch.Begin())
        {
            ui = canvas.GameObject.AddComponent<CarStateUI>();
            var anchor = touch ? new Vector2(0.5f, 0f) : new Vector2(1f, 0f);
            // On a phone: left of the car, clear of the steering buttons.
            var position = touch ? new Vector2(-330f, DialSize * 0.35f + 25f) : new Vector2(-DialSize * 0.5f - 30f, DialSize * 0.5f + 30f);
            var safe = UIFactory.Stretch("SafeArea", canvas.Transform);
            safe.AddComponent<Common.SafeArea>();
            var dial = UIFactory.Rect("Dial", safe.Transform, anchor, position, new Vector2(DialSize, DialSize));
            if (touch) dial.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
            var d = dial.Transform;
            UIFactory.Image("Back", d, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DialSize, DialSize), DialBack, "ui_circle").RaycastTarget = false;
            var tacho = dial.GameObject.AddComponent<Tachometer>();
            // Tachometer.Init also reads this ring's width to place the numbers, so resizing it
            // moves them too.
            tacho._white = Arc("Scale", d, DialSize - 16f, Scale);
            tacho._red = Arc("ShiftZone", d, DialSize - 16f, ShiftZone);
            // 24 units narrower than the scale ring, so the window is drawn inside it.
            // Tachometer.Init hides it until ShowLaunchWindow sets its angle and length.
            tacho._launchRange = Arc("LaunchWindow", d, DialSize - 40f, LaunchWindow);
            // Divides the scale ring's width to give the radius of the numbers: 314 / 2.75 is
            // about 114, inside the ring's own radius of 157.
            tacho._posFromWidthCoeff = 2.75f;
            tacho._digits = new Label[MaxDigits];
            for (var k = 0; k < MaxDigits; k++)
            {
                var holder = UIFactory.Rect($"Digit_{k}", d, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 34f));
                tacho._digits[k] = UIFactory.Label("Text", holder.Transform, "", 26f, Scale);
                // Starts hidden; Tachometer.Init turns on just the numbers from 0 up to the car's
                // top thousand.
                tacho._digits[k].GameObject.SetActive(false);
            }
            // The label moves with its holder: the tachometer places the label's own rectangle.
            for (var k = 0; k < MaxDigits; k++)
            {
                var label = tacho._digits[k];
                // Tachometer.Init writes positions as offsets from the dial's centre, which holds
                // only while holder and label are both centred there.
                label.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 34f));
            }
            ui._tachometer = tacho;
            ui._panel = dial;

            // A tiny rectangle at the dial's centre acts as the axle. The arrow is 132 long and
            // shifted up by 66, so its tail sits on the centre and turning this parent sweeps the
            // tip round.
            var pivot = UIFactory.Rect("Needle", d, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1f, 1f));
            var needle = UIFactory.Image("Arrow", pivot.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, DialSize * 0.2f), new Vector2(8f, DialSize * 0.4f), Color.White, "ui_round", sliced: true);
            needle.RaycastTarget = false;
            UIFactory.Image("Hub", d, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f), Color.White, "ui_circle").RaycastTarget = false;
            ui.ArrowRotateTransform = pivot;
            ui.ArrowImage = needle;

            ui.CurrentSpeedText = Text("Speed", d, new Vector2(0f, -52f), new Vector2(220f, 84f), 80f);
            ui.MeasurementUnits = Text("Units", d, new Vector2(0f, -104f), new Vector2(200f, 34f), 28f);
            var gearBack = UIFactory.Image("GearBack", d, new Vector2(0.5f, 0.5f), new Vector2(0f, 62f), new Vector2(64f, 64f), new Color(0f, 0f, 0f, 0.55f), "ui_round", sliced: true);
            gearBack.RaycastTarget = false;
            ui.CurrentGearText = Text("Gear", gearBack.Transform, Vector2.Zero, new Vector2(64f, 64f), 50f);
            var boost = UIFactory.Image("Boost", d, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(120f, 32f), BoostColor, "ui_round", sliced: true);
            boost.RaycastTarget = false;
            UIFactory.Label("Text", boost.Transform, "BOOST", 22f, Color.White);
            ui.BoostLamp = boost;
            // Top right on the desktop; on a phone in the gap between the two rows of top buttons.
            var pause = touch
                ? UIFactory.Button("Pause", safe.Transform, "II", new Vector2(0.5f, 1f), new Vector2(40f, -70f), new Vector2(90f, 80f))
                : UIFactory.Button("Pause", safe.Transform, "II", new Vector2(1f, 1f), new Vector2(-70f, -60f), new Vector2(90f, 80f));
            pause.Navigable = false;
            ui._pause = pause;
            // The frame-rate cap, small, beside the dial: on the desktop above it, on a phone to its right.
            var fps = touch
                ? UIFactory.Button("TargetFrame", safe.Transform, "", new Vector2(0.5f, 0f), new Vector2(-330f + DialSize * 0.45f + 110f, 40f), new Vector2(190f, 48f))
                : UIFactory.Button("TargetFrame", safe.Transform, "", new Vector2(1f, 0f), new Vector2(-DialSize * 0.5f - 30f, DialSize + 70f), new Vector2(190f, 48f));
            fps.Navigable = false;
            var fpsSwitch = fps.AddComponent<TargetFrameSwitch>();
            // Set here so that TargetFrameSwitch.Start uses this button instead of looking one up;
            // Start then adds the click handler and writes the caption.
            fpsSwitch._button = fps;
            fpsSwitch.CurrentFpsText = fps.GetComponentInChildren<Label>(true);
            if (fpsSwitch.CurrentFpsText != null) fpsSwitch.CurrentFpsText.FontSize = 24f;
        }
        return ui;
    }

    /// <summary>
    /// Leaves the fill amount alone, since it depends on the car. Tachometer sets it with the
    /// rotation, and reverses the fill direction for the shift zone.
    /// </summary>
    private static Image Arc(string name, Transform parent, float size, Color color)
    {
        var arc = UIFactory.Image(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), color, "ui_ring");
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOrigin = 2;
        arc.FillClockwise = true;
        arc.RaycastTarget = false;
        return arc;
    }

    /// <summary>
    /// The name, position and size go to a holder centred on the parent; the returned label is its
    /// child.
    /// </summary>
    private static Label Text(string name, Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        var holder = UIFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var label = UIFactory.Label("Text", holder.Transform, "", fontSize, Color.White);
        return label;
    }
}
