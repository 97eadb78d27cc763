/*
 * Builds a showcase canvas, draws it with raylib and reads single pixels back to see whether each
 * control appears where its layout says it is. Build creates the controls and returns a Scene with
 * handles to those that are checked later. The test opens the window, runs a few frames, takes a
 * picture in the last one and samples it at points worked out from each control's ScreenRect. The
 * GPU resources and the window are released at the end even when a check fails.
 */
using System.Numerics;
using Kerbside.Engine.UI;
using Raylib_cs;
using Image = Kerbside.Engine.UI.Image;

namespace Kerbside.Engine.Tests.UI;

/// <summary>
/// Draws a canvas with every control into a real window (run under Xvfb: DISPLAY must be set) and checks pixels.
/// The picture is written to kerbside-ui.png in the temp folder for a look by eye.
/// </summary>
public sealed class ScreenshotTests : UITestBase
{
    /// <summary>
    /// The window, Ui.ScreenSize and the size passed to the showcase canvas all agree, so the
    /// offsets in the pixel checks can be read against the sizes given in Build.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>
    /// Handles to the controls the test samples. Build must fill every field, since null! only
    /// silences the compiler.
    /// </summary>
    private sealed class Scene
    {
        public Button Play = null!, Disabled = null!;
        public Image Radial = null!, Bar = null!;
        public Slider Slider = null!;
        public RectTransform HiddenItem = null!;
        public Label Title = null!;
        public Image Gold = null!;
        public Image Faded = null!;
    }

    private static Scene Build()
    {
        var s = new Scene();
        var canvas = UIFactory.Canvas("Showcase", 0, new Vector2(1280, 720));
        var root = canvas.Transform;
        var bg = UIFactory.Image("Background", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.08f, 0.09f, 0.12f));
        // Covers the whole screen, so the dark colour found in empty places comes from this panel
        // and not from the clear colour.
        bg.RectTransform.StretchToFill();

        s.Title = UIFactory.Label("Title", root, "<b>Kerbside</b> <color=#FFC83C>garage</color> <size=24>Гараж · 1 250</size> <sprite name=\"currency_gold\"> <color=#FF000080>half red</color>", 40, Color.White, TextAnchor.UpperLeft);
        s.Title.RectTransform.OffsetMin = new Vector2(24, 0);
        s.Title.RectTransform.OffsetMax = new Vector2(-24, -16);

        // Buttons.
        s.Play = UIFactory.Button("Play", root, "PLAY", new Vector2(0, 1), new Vector2(140, -120), new Vector2(220, 70));
        s.Disabled = UIFactory.Button("Disabled", root, "Locked", new Vector2(0, 1), new Vector2(140, -205), new Vector2(220, 70));
        s.Disabled.Interactable = false;
        var hold = UIFactory.Button<HoldButton>("Gas", root, "", new Vector2(0, 1), new Vector2(140, -290), new Vector2(220, 70));
        var arrow = UIFactory.Image("Arrow", hold.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), Color.White, "arrow_up");
        // Keeps the arrow from taking the pointer from the button it lies on.
        arrow.RaycastTarget = false;
        var toggleOn = UIFactory.Toggle("Sound", root, "Sound", new Vector2(0, 1), new Vector2(125, -370), 44);
        toggleOn.IsOn = true;
        UIFactory.Toggle("Music", root, "Music", new Vector2(0, 1), new Vector2(125, -425), 44).IsOn = false;

        // Sliders: one live, one display-only.
        s.Slider = UIFactory.Slider("Volume", root, new Vector2(0, 1), new Vector2(150, -490), new Vector2(240, 16));
        s.Slider.Value = 0.6f;
        var progress = UIFactory.Slider("Progress", root, new Vector2(0, 1), new Vector2(150, -540), new Vector2(240, 16));
        progress.Interactable = false;
        progress.MaxValue = 80;
        progress.Value = 20;

        // Filled images: radial (rotated), horizontal bar.
        s.Radial = UIFactory.Image("Radial", root, new Vector2(0, 1), new Vector2(390, -160), new Vector2(120, 120), new Color(0.95f, 0.3f, 0.25f), "ui_circle");
        s.Radial.Type = ImageType.Filled;
        s.Radial.FillMethod = FillMethod.Radial360;
        // The pixel checks expect this origin to start at the top and run clockwise, so an amount
        // of 0.75 leaves the upper left quarter empty.
        s.Radial.FillOrigin = 2;
        s.Radial.FillAmount = 0.75f;
        s.Bar = UIFactory.Image("Bar", root, new Vector2(0, 1), new Vector2(390, -260), new Vector2(160, 24), new Color(0.3f, 0.85f, 0.4f));
        s.Bar.Type = ImageType.Filled;
        // The checks expect the filled half on the left: 80 of the 160 units.
        s.Bar.FillAmount = 0.5f;
        var needle = UIFactory.Image("Needle", root, new Vector2(0, 1), new Vector2(390, -380), new Vector2(90, 8), Color.White);
        // Puts the pivot at the middle of the left end, so the needle turns about that end and not
        // about its centre.
        needle.RectTransform.Pivot = new Vector2(0, 0.5f);
        needle.Transform.LocalRotation = Quat.Euler(0, 0, 45);

        // Scroll view with a vertical list; items below the viewport are clipped.
        var sr = UIFactory.ScrollView("List", root, new Vector2(0, 1), new Vector2(620, -260), new Vector2(240, 300), out var content);
        var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 10, 10);
        v.Spacing = 8;
        v.ControlChildWidth = true;
        v.ChildForceExpandWidth = true;
        // Makes the content as tall as its items: 8 * 60 plus 7 gaps of 8 plus 20 of padding is
        // 556, well over the 300 of the view. The last item starts at 10 + 7 * 68 = 486, so it is
        // wholly outside the view until the list is scrolled.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 8; i++)
        {
            var item = UIFactory.Button("Item" + i, content.Transform, $"Car {i + 1}  <sprite name=\"star\">", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, 60));
            // Keeps the last item, which the test expects to be clipped.
            if (i == 7) s.HiddenItem = item.RectTransform;
        }
        sr.Horizontal = false;

        // Icon grid: every sprite of the atlas.
        var grid = UIFactory.Rect("Icons", root, new Vector2(1, 1), new Vector2(-200, -250), new Vector2(360, 360));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(52, 52);
        g.Spacing = new Vector2(8, 8);
        g.Constraint = GridConstraint.FixedColumnCount;
        // Six columns need 6 * 52 + 5 * 8 = 352, which fits the width of 360.
        g.ConstraintCount = 6;
        foreach (var name in SpriteAtlas.Icons.Names)
        {
            var icon = UIFactory.Image(name, grid.Transform, Vector2.Zero, Vector2.Zero, new Vector2(52, 52), Color.White, name);
            icon.PreserveAspect = true;
            if (name == "currency_gold") s.Gold = icon;
        }

        // Colour picker and a faded panel (canvas group).
        var picker = UIFactory.ColorPicker("Picker", root, new Vector2(1, 0), new Vector2(-200, 110), new Vector2(300, 160));
        picker.Value = new Color(0.2f, 0.5f, 1f);
        var faded = UIFactory.Image("Faded", root, new Vector2(0.5f, 0), new Vector2(120, 60), new Vector2(200, 80), Color.White, "ui_round", sliced: true);
        // The alpha sits on the group and not on the image's colour, so it also reaches the label
        // added below it.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UIFactory.Label("FadedText", faded.Transform, "50 %", 30, Color.Black);
        s.Faded = faded;

        // A world-space name tag, projected by a pinhole camera at the origin looking along +Z.
        UIModule.Current.WorldToScreen = p => new Vector3(W / 2f + 600f * p.X / p.Z, H / 2f - 600f * p.Y / p.Z, p.Z);
        var tagGo = new GameObject("NameTag");
        tagGo.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 50);
        var tag = tagGo.AddComponent<Canvas>();
        tag.RenderMode = CanvasRenderMode.WorldSpace;
        // The projection above puts this point at x = 640 - 600 * 0.6 / 10 = 604 and y = 360 + 600
        // * 2 / 10 = 480; the sign of Y flips because screen Y grows downwards. At this depth and
        // a scale of 0.02 the 200 by 50 tag covers about 240 by 60 pixels.
        tagGo.Transform.Position = new Vector3(-0.6f, -2.0f, 10f);
        tagGo.Transform.LocalScale = new Vector3(0.02f);
        var tagBg = UIFactory.Image("Bg", tagGo.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.7f), "ui_round", true);
        tagBg.RectTransform.StretchToFill();
        UIFactory.Label("Name", tagGo.Transform, "Игрок 2", 30, Color.White);
        return s;
    }

    /// <summary>
    /// Reads one pixel as a colour with parts from 0 to 1. The casts drop the fraction, so 12.7
    /// reads column 12. Raylib's image type is written in full because Image alone means the UI
    /// control here.
    /// </summary>
    private static Color Pixel(Raylib_cs.Image img, Vector2 p)
    {
        var c = Raylib.GetImageColor(img, (int)p.X, (int)p.Y);
        return Color.FromBytes(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. The default tolerance of 0.08 is
    /// about 20 steps of 255.
    /// </summary>
    private static bool Near(Color a, Color b, float tol = 0.08f)
        => MathF.Abs(a.R - b.R) <= tol && MathF.Abs(a.G - b.G) <= tol && MathF.Abs(a.B - b.B) <= tol;

    /// <summary>
    /// The window must be open before anything is drawn, as raylib needs its graphics context.
    /// Everything after that is inside the try, so a failed check still closes the window for the
    /// tests that follow.
    /// </summary>
    [Fact]
    public void Every_control_draws_where_its_rectangle_is()
    {
        // Without a display the test returns early and counts as passed, not as skipped.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs Xvfb or a desktop
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Kerbside UI");
        try
        {
            Ui.ScreenSize = new Vector2(W, H);
            var s = Build();
            Raylib_cs.Image shot = default;
            // Four frames run and only the last is kept, so the layout has been through several
            // passes by then.
            for (var frame = 0; frame < 4; frame++)
            {
                Frame();
                Raylib.BeginDrawing();
                // Magenta is a colour none of the checks expects, so a place the UI leaves
                // uncovered does not pass for the background.
                Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255));
                Ui.DrawOverlay();
                // Read before EndDrawing, which swaps the buffers; after that the finished frame
                // is no longer sure to be in the one being read.
                if (frame == 3) shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            var path = Path.Combine(Path.GetTempPath(), "kerbside-ui.png");
            // Written before the first check, so the picture is there to look at when one fails.
            Raylib.ExportImage(shot, path);

            var background = new Color(0.08f, 0.09f, 0.12f);
            Assert.True(Near(Pixel(shot, new Vector2(5, H - 5)), background), "background panel fills the screen");
            // The button is 220 wide, so 90 left of the centre is 20 inside its edge and clear of
            // the short caption.
            Assert.True(Near(Pixel(shot, s.Play.RectTransform.ScreenRect.Center + new Vector2(-90, 0)), UIFactory.ButtonColor), "button face");
            var disabled = Pixel(shot, s.Disabled.RectTransform.ScreenRect.Center + new Vector2(-90, 0));
            // Only asks that the disabled face has clearly less blue than a normal one, without
            // fixing the exact tint.
            Assert.True(disabled.B < UIFactory.ButtonColor.B - 0.1f, $"disabled tint {disabled}");

            // Radial fill from the top, clockwise, three quarters: the upper-left quarter stays empty.
            var rc = s.Radial.RectTransform.ScreenRect.Center;
            // Screen Y grows downwards, so (30, -30) is up and to the right. The point is about 42
            // from the centre, inside the circle's radius of 60; the next two points lie just as
            // far out, at the lower left and upper left.
            Assert.True(Near(Pixel(shot, rc + new Vector2(30, -30)), new Color(0.95f, 0.3f, 0.25f)), "radial filled part");
            Assert.True(Near(Pixel(shot, rc + new Vector2(-30, 30)), new Color(0.95f, 0.3f, 0.25f)), "radial filled part");
            Assert.True(Near(Pixel(shot, rc + new Vector2(-30, -30)), background), "radial empty quarter");

            var bar = s.Bar.RectTransform.ScreenRect;
            // With the fill ending at the middle, the points at one and three quarters are each 40
            // pixels away from that edge, so smoothing there cannot affect them.
            Assert.True(Near(Pixel(shot, new Vector2(bar.X + bar.Width * 0.25f, bar.Center.Y)), new Color(0.3f, 0.85f, 0.4f)), "filled half of the bar");
            Assert.True(Near(Pixel(shot, new Vector2(bar.X + bar.Width * 0.75f, bar.Center.Y)), background), "empty half of the bar");

            var fill = s.Slider.FillRect!.ScreenRect;
            // Samples inside the fill, 24 pixels short of its right end.
            Assert.True(Near(Pixel(shot, new Vector2(fill.XMax - 24, fill.Center.Y)), UIFactory.ButtonColor), "slider fill");

            // The last list item lies below the viewport and is clipped away.
            var hidden = s.HiddenItem.ScreenRect;
            // Makes sure the item's top lies on the screen. Otherwise the next check could pass
            // because of the screen's edge and not because of the list's clipping.
            Assert.True(hidden.Y > 0 && hidden.Y < H);
            // This point would show the button's face, left of the caption, if the item were
            // drawn.
            Assert.False(Near(Pixel(shot, hidden.Center + new Vector2(-80, 0)), UIFactory.ButtonColor), "clipped item");

            var gold = Pixel(shot, s.Gold.RectTransform.ScreenRect.Center + new Vector2(0, -18));
            Assert.True(gold.R > 0.8f && gold.G > 0.6f && gold.B < 0.4f, $"gold coin {gold}");

            // Half-faded white panel over the dark background.
            var faded = Pixel(shot, s.Faded.RectTransform.ScreenRect.Center + new Vector2(-80, 0));
            // Half white over the background's red of 0.08 gives 0.5 + 0.04 = 0.54. The point is
            // 80 left of the centre of a 200 wide panel, away from the text.
            Assert.InRange(faded.R, 0.45f, 0.65f);

            // Text draws bright pixels inside the title box.
            var title = s.Title.RectTransform.ScreenRect;
            var bright = 0;
            // Looks at 376 columns, starting at the title's left inset of 24, and about 60 rows.
            // White and yellow letters have full red and count. The half red text comes to about
            // 0.54 over the background and does not.
            for (var y = (int)title.Y; y < title.Y + 60; y++)
                for (var x = 24; x < 400; x++)
                    if (Pixel(shot, new Vector2(x, y)).R > 0.8f) bright++;
            Assert.True(bright > 300, $"title pixels {bright}");
            Raylib.UnloadImage(shot);
        }
        finally
        {
            // The GPU resources go first, because they belong to the graphics context that
            // CloseWindow destroys.
            UIModule.ReleaseGpu();
            Raylib.CloseWindow();
        }
    }
}
