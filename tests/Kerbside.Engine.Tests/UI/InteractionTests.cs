/*
 * Drives the interface with simulated mouse, touch and keyboard input and checks which controls
 * react, in what order and in which frame. Small helper components run inside the frame: one
 * changes a control during Update, one logs pointer events and one samples the pointer-over-UI
 * query. A test queues input on Pointer, then calls Frame to have it processed, while Click covers
 * a whole click. Screen(x, y) counts from the screen centre with y up, whereas pointer positions
 * and deltas have y down.
 */
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

/// <summary>Disables a control during its Update when told to, i.e. earlier in the frame than event dispatch.</summary>
public sealed class DisableInUpdate : Component
{
    /// <summary>
    /// Runs in the next Update and is then cleared, so it fires once and later frames leave the
    /// control alone. Null means there is nothing to do.
    /// </summary>
    public Action? Act;
    protected override void Update()
    {
        Act?.Invoke();
        Act = null;
    }
}

/// <summary>Records every pointer event it receives, in order.</summary>
public sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Names in arrival order, so a test can compare a whole sequence, including that no extra
    /// event came in between.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    /// <summary>
    /// The delta is the movement since the previous frame, rounded to whole pixels. Positive y
    /// means down the screen.
    /// </summary>
    public void OnDrag(PointerEventData e) => Events.Add($"drag {e.Delta.X:F0},{e.Delta.Y:F0}");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
}

/// <summary>Game code that asks whether the pointer is over the interface during its own frame call.</summary>
public sealed class OverUiProbe : Component
{
    /// <summary>
    /// One entry per Update, so index n is the answer game code got in frame n.
    /// </summary>
    public readonly List<bool> Seen = new();
    protected override void Update() => Seen.Add(EventSystem.IsPointerOverUI());
}

public sealed class InteractionTests : UITestBase
{
    [Fact]
    public void Game_code_sees_the_pointer_over_a_control_in_the_frame_it_presses()
    {
        var canvas = MakeCanvas();
        UIFactory.Button("B", canvas.Transform, "B", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var probe = new GameObject("Turntable").AddComponent<OverUiProbe>();
        Pointer.MoveTo(100, 100);
        Frame();
        // Move and press arrive together. The probe's second entry must already be true during
        // Update, so the query has to use this frame's pointer position and not last frame's.
        Pointer.MoveTo(Screen(0, 0));
        Pointer.Press();
        Frame();
        Assert.Equal(new[] { false, true }, probe.Seen);
    }

    /// <summary>
    /// Makes a 200 x 100 button at an offset from the parent's centre that logs its own name when
    /// clicked. The log then tells which button was hit and how often.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 pos, List<string> log)
    {
        var b = UIFactory.Button(name, parent, name, new Vector2(0.5f, 0.5f), pos, new Vector2(200, 100));
        b.OnClick.AddListener(() => log.Add(name));
        return b;
    }

    [Theory]
    // Where the pointer clicks and what else is set up; expected clicked button or "" for none.
    [InlineData("overlap", "B")]          // later sibling draws on top and takes the hit
    [InlineData("cover-panel", "")]       // an image above (raycast target) blocks
    [InlineData("cover-no-raycast", "B")] // an image that is not a raycast target lets it through
    [InlineData("cover-group-pass", "B")] // a canvas group that does not block lets it through
    [InlineData("top-canvas", "")]        // a higher sorting canvas with a panel blocks
    [InlineData("top-canvas-lower", "B")] // a lower sorting canvas does not
    public void Hit_testing_follows_draw_order_and_blocking(string setup, string expected)
    {
        var log = new List<string>();
        var canvas = MakeCanvas(0);
        MakeButton(canvas.Transform, "A", new Vector2(0, 0), log);
        // A covers x from -100 to 100 and B from -50 to 150, so the click at x = 40 lies on both
        // and only draw order can decide.
        MakeButton(canvas.Transform, "B", new Vector2(50, 0), log);
        switch (setup)
        {
            case "cover-panel":
                // Added after the buttons under the same parent, so it is drawn over them. At 600
                // x 600 it covers both.
                UIFactory.Image("Panel", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600), Color.Black);
                break;
            case "cover-no-raycast":
                UIFactory.Image("Panel", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600), Color.Black).RaycastTarget = false;
                break;
            case "cover-group-pass":
                var p = UIFactory.Image("Panel", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600), Color.Black);
                p.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "top-canvas":
            case "top-canvas-lower":
                // The buttons' canvas has order 0, so 5 puts the panel in front of them and -5
                // behind.
                var other = MakeCanvas(setup == "top-canvas" ? 5 : -5);
                UIFactory.Image("Panel", other.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 600), Color.Black);
                break;
        }
        Click(Screen(40, 0));
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, log.ToArray());
        // Holds in every setup, because a control or panel that takes raycasts lies under the
        // pointer even when the top image lets it through.
        Assert.True(EventSystem.IsPointerOverUI());
    }

    [Fact]
    public void Pointer_over_ui_is_false_over_empty_screen_and_true_over_a_panel()
    {
        var canvas = MakeCanvas();
        // Anchored to the top-left corner with its centre 100 units right and down, so the panel
        // contains the pixel (100, 100) used below. Anchored offsets have y up, hence the -100.
        UIFactory.Image("Panel", canvas.Transform, new Vector2(0, 1), new Vector2(100, -100), new Vector2(200, 200), Color.White);
        Pointer.MoveTo(1500, 900);
        Frame();
        Frame();
        Assert.False(EventSystem.IsPointerOverUI());
        Pointer.MoveTo(100, 100);
        Frame();
        Assert.True(EventSystem.IsPointerOverUI());
        // Asking by pointer id -1 must agree with the call without an id.
        Assert.True(EventSystem.IsPointerOverUI(-1));
    }

    [Theory]
    [InlineData("interactable")]
    [InlineData("inactive")]
    [InlineData("group")]
    [InlineData("component")]
    public void Click_on_a_control_disabled_earlier_in_the_same_frame_does_nothing(string how)
    {
        var log = new List<string>();
        var canvas = MakeCanvas();
        var b = MakeButton(canvas.Transform, "A", Vector2.Zero, log);
        // Added in all four cases, though only "group" uses it. It leaves the button clickable
        // until Interactable is turned off.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var killer = canvas.GameObject.AddComponent<DisableInUpdate>();
        Pointer.MoveTo(Screen(0, 0));
        Frame();
        // The press gets a frame of its own while the button is still usable, so only the release
        // meets the disabled control.
        Pointer.Press();
        Frame();
        Pointer.Release();
        // Release and Act are both set before the same Frame. Update runs the action first and
        // event dispatch comes after it, so the click must be judged by the control's new state.
        killer.Act = how switch
        {
            "interactable" => () => b.Interactable = false,
            "inactive" => () => b.GameObject.SetActive(false),
            "group" => () => group.Interactable = false,
            _ => () => b.Enabled = false,
        };
        Frame();
        Assert.Empty(log);

        // The same click without disabling works.
        if (how == "interactable") b.Interactable = true;
        else if (how == "inactive") b.GameObject.SetActive(true);
        else if (how == "group") group.Interactable = true;
        else b.Enabled = true;
        Click(Screen(0, 0));
        // Exactly one entry also proves that the suppressed click was dropped and not delivered
        // late.
        Assert.Equal(new[] { "A" }, log);
    }

    [Fact]
    public void Slider_reports_programmatic_sets_but_not_silent_ones()
    {
        var canvas = MakeCanvas();
        var s = UIFactory.Slider("S", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20));
        var seen = new List<float>();
        s.MinValue = 0;
        s.MaxValue = 80;
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 30;
        s.Value = 30;            // unchanged: no event
        s.SetValueWithoutNotify(50);
        s.Value = 200;           // clamped to max
        s.WholeNumbers = true;
        s.Value = 12.6f;         // rounded
        // Five sets through Value give three events: 30, then 200 clamped to 80, then 12.6 rounded
        // to 13. The repeated 30 is silent, and so is the 50 set without notification.
        Assert.Equal(new[] { 30f, 80f, 13f }, seen);
        Assert.Equal(13f / 80f, s.NormalizedValue, 4);
        // The fill is sized through its right anchor, which follows the normalized value: 13 / 80
        // = 0.1625.
        Assert.Equal(13f / 80f, s.FillRect!.AnchorMax.X, 4);

        // Display only: pointer drags do not move it, code still does.
        s.Interactable = false;
        // On an interactable slider this point would give (150 + 200) / 400 * 80 = 70, so staying
        // at 13 shows the click was ignored.
        Click(Screen(150, 0));
        Assert.Equal(13f, s.Value);
        s.Value = 40;
        Assert.Equal(40f, seen[^1]);
        s.Interactable = true;
        // The track runs from -200 to 200, so x = 100 is (100 + 200) / 400 = 0.75, and 0.75 * 80 =
        // 60.
        Click(Screen(100, 0)); // 3/4 of the track
        Assert.Equal(60f, s.Value);
    }

    [Fact]
    public void Drag_sequence_is_down_begin_drags_up_end_without_a_click_elsewhere()
    {
        var canvas = MakeCanvas();
        var img = UIFactory.Image("Pad", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), Color.White);
        // Sits on the image's own object, since the image is what the pointer hits.
        var rec = img.GameObject.AddComponent<EventRecorder>();
        Pointer.MoveTo(Screen(0, 0));
        Frame();
        Pointer.Press();
        Frame();
        Pointer.MoveTo(Screen(4, 0)); // below the drag threshold
        Frame();
        Pointer.MoveTo(Screen(30, 0));
        Frame();
        Pointer.MoveTo(Screen(60, -10));
        Frame();
        Pointer.Release();
        Frame();
        // The 4 pixel move logs nothing. The move to 30 starts the drag and reports 26, the step
        // since the last frame, not the full 30 from the press point. The last move goes 10 down,
        // so its y delta is +10. A release over the same object still clicks, and "end" comes
        // last.
        Assert.Equal(new[] { "enter", "down", "begin", "drag 26,0", "drag 30,10", "up", "click", "end" }, rec.Events);
        Pointer.MoveTo(1900, 1000);
        Frame();
        Assert.Equal("exit", rec.Events[^1]);
    }

    [Fact]
    public void Touches_press_and_release_buttons_by_finger()
    {
        var log = new List<string>();
        var canvas = MakeCanvas();
        var hold = UIFactory.Button<HoldButton>("Gas", canvas.Transform, "Gas", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        hold.OnClick.AddListener(() => log.Add("click"));
        Frame();
        // The finger id 3 ties the phases together and is also the id used to ask whether that
        // touch is over the interface.
        Pointer.Touch(3, Screen(0, 0), TouchPhase.Began);
        Frame();
        Assert.True(hold.IsHeld);
        Assert.True(EventSystem.IsPointerOverUI(3));
        // The button must stay held in a frame without a new press, until the finger lifts.
        Pointer.Touch(3, Screen(5, 0), TouchPhase.Stationary);
        Frame();
        Assert.True(hold.IsHeld);
        Pointer.Touch(3, Screen(5, 0), TouchPhase.Ended);
        Frame();
        Assert.False(hold.IsHeld);
        // A held button still counts as clicked when the finger ends on it, and only once.
        Assert.Equal(new[] { "click" }, log);
    }

    [Fact]
    public void Keyboard_navigation_moves_between_buttons_and_submits()
    {
        var log = new List<string>();
        var canvas = MakeCanvas();
        MakeButton(canvas.Transform, "Left", new Vector2(-300, 0), log);
        MakeButton(canvas.Transform, "Mid", new Vector2(0, 0), log);
        MakeButton(canvas.Transform, "Right", new Vector2(300, 0), log);
        MakeButton(canvas.Transform, "Below", new Vector2(0, -200), log);
        // Gives the buttons their screen positions, which directional navigation compares.
        Frame();
        Pointer.PressKeys(NavigationKeys.Right); // nothing selected: selects the first in reading order
        Frame();
        Assert.Equal("Left", EventSystem.Selected!.Name);
        // Both "Mid" and "Right" lie to the right of "Left"; the nearer one must win.
        Pointer.PressKeys(NavigationKeys.Right);
        Frame();
        Assert.Equal("Mid", EventSystem.Selected!.Name);
        Pointer.PressKeys(NavigationKeys.Down);
        Frame();
        Assert.Equal("Below", EventSystem.Selected!.Name);
        Pointer.PressKeys(NavigationKeys.Tab); // wraps to the first
        Frame();
        Assert.Equal("Left", EventSystem.Selected!.Name);
        Pointer.PressKeys(NavigationKeys.Submit);
        Frame();
        // A single entry shows that moving the selection does not click; only the submit key does.
        Assert.Equal(new[] { "Left" }, log);
    }

    [Fact]
    public void A_navigation_scope_keeps_the_keys_among_its_controls_until_it_is_gone()
    {
        var log = new List<string>();
        var canvas = MakeCanvas();
        // Lies left of the dialog, where the Left key would go if the scope did not hold it back.
        MakeButton(canvas.Transform, "Outside", new Vector2(-400, 0), log);
        var dialog = UIFactory.Rect("Dialog", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
        MakeButton(dialog.Transform, "Yes", new Vector2(-100, 0), log);
        MakeButton(dialog.Transform, "No", new Vector2(150, 0), log);
        UIModule.Current.NavigationScope = dialog.Transform;
        Frame();
        // Collects each control selected, so one escape from the dialog during the five keys would
        // add a third name.
        var reached = new HashSet<string>();
        foreach (var key in new[] { NavigationKeys.Tab, NavigationKeys.Left, NavigationKeys.Left, NavigationKeys.ShiftTab, NavigationKeys.ShiftTab })
        {
            Pointer.PressKeys(key);
            Frame();
            reached.Add(EventSystem.Selected!.Name);
        }
        Assert.Equal(new HashSet<string> { "Yes", "No" }, reached);

        // The scope is deliberately left pointing at the destroyed dialog. Navigation must then
        // behave as if there were no scope, or no control could be reached again.
        EngineObject.Destroy(dialog.GameObject);
        Frame();
        Pointer.PressKeys(NavigationKeys.Tab);
        Frame();
        Assert.Equal("Outside", EventSystem.Selected!.Name);
        UIModule.Current.NavigationScope = null;
    }

    [Fact]
    public void Arrows_along_a_focused_slider_or_picker_change_it_and_the_others_move_the_focus_on()
    {
        var log = new List<string>();
        var canvas = MakeCanvas();
        var slider = UIFactory.Slider("S", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(400, 30));
        slider.MinValue = 0f;
        slider.MaxValue = 10f;
        slider.Value = 5f;
        var picker = UIFactory.ColorPicker("P", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
        picker.Value = Color.FromHsv(0f, 1f, 1f);
        MakeButton(canvas.Transform, "Below", new Vector2(0, -250), log);
        Frame();
        // Focus is given directly, so the first arrow key acts on the slider and is not spent on
        // selecting something.
        slider.Select();

        Pointer.PressKeys(NavigationKeys.Right);
        Frame();
        Assert.Equal(6f, slider.Value, 3);
        // Each key press has its own frame and moves one step: 6 to 5 to 4.
        Pointer.PressKeys(NavigationKeys.Left);
        Frame();
        Pointer.PressKeys(NavigationKeys.Left);
        Frame();
        Assert.Equal(4f, slider.Value, 3);
        // Down runs across the horizontal slider, so it must move the focus and leave the value
        // alone.
        Pointer.PressKeys(NavigationKeys.Down);
        Frame();
        Assert.Equal("P", EventSystem.Selected!.Name);

        // Hue starts at 0 and steps down by 1/12, wrapping round to 11/12 instead of stopping at
        // 0.
        Pointer.PressKeys(NavigationKeys.Left);
        Frame();
        Assert.Equal(11f / 12f, picker.Hue, 3);
        Pointer.PressKeys(NavigationKeys.Down);
        Frame();
        Assert.Equal("Below", EventSystem.Selected!.Name);
        // The Left key sent to the picker must not have reached the slider as well.
        Assert.Equal(4f, slider.Value, 3);
    }

    [Fact]
    public void Toggle_and_colour_picker_report_changes()
    {
        var canvas = MakeCanvas();
        var t = UIFactory.Toggle("T", canvas.Transform, "Sound", new Vector2(0.5f, 0.5f), new Vector2(0, 200), 60);
        var states = new List<bool>();
        t.OnValueChanged.AddListener(states.Add);
        Frame();
        Click(t.RectTransform.ScreenRect.Center);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic!.Enabled);
        // The silent setter must still update the check graphic at once; only the event is left
        // out, so the list keeps its single entry.
        t.SetIsOnWithoutNotify(false);
        Assert.False(t.Graphic.Enabled);
        Assert.Equal(new[] { true }, states);

        var picker = UIFactory.ColorPicker("P", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(300, 200));
        var colours = new List<Color>();
        picker.OnValueChanged.AddListener(colours.Add);
        // Sets the hue to red before clicking. A click in the square changes only saturation and
        // value, so the result stays red.
        picker.Value = new Color(1, 0, 0);
        Frame();
        // Top-right of the square: full saturation and value, hue unchanged (red).
        Click(picker.RectTransform.LocalToScreen(new Vector2(-150 + 0.999f * (300 - 42 - 8), 99.9f)));
        Assert.True(colours[^1] == new Color(1, 0, 0) || (MathF.Abs(colours[^1].R - 1) < 0.01f && colours[^1].G < 0.01f));
        // Bottom of the square is black.
        Click(picker.RectTransform.LocalToScreen(new Vector2(-100, -99.9f)));
        Assert.True(colours[^1].R < 0.01f && colours[^1].G < 0.01f && colours[^1].B < 0.01f);
    }
}
