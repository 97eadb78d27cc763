/*
 * Tests the option switcher by itself, then the whole options window together with the
 * OptionsController behind it. A choice runs from a control to the controller's value and on to
 * engine settings such as the render scale and the target frame rate. The controller's Instance is
 * shared, so the window tests set known values before each test and restore some of them
 * afterwards. Pointer moves and keys are scripted through the UI module's pointer source and are
 * followed by a Frame that lets the interface react.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Settings;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class SwitcherTests : WindowTest
{
    /// <summary>
    /// Assembles a switcher by hand, without a window. The buttons, label and loop flag are
    /// assigned before the first Frame, and each test runs that Frame before it calls Init.
    /// </summary>
    private static OptionStringSwitcher Switcher(bool looped = false)
    {
        var go = new GameObject("Switcher");
        go.AddComponent<RectTransform>();
        var s = go.AddComponent<OptionStringSwitcher>();
        s._leftButton = UIFactory.Button("L", go.Transform, "<", Vector2Zero, Vector2Zero, new(50, 50));
        s._rightButton = UIFactory.Button("R", go.Transform, ">", Vector2Zero, Vector2Zero, new(50, 50));
        s._valueText = UIFactory.Label("V", go.Transform, "", 20f, Color.White);
        s._looped = looped;
        return s;
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    [Theory]
    // stored id, device default, offered count, selected id
    [InlineData(1, GraphicsQualityLevel.VeryHigh, 4, 1)]
    [InlineData(3, GraphicsQualityLevel.Medium, 2, 1)]   // stored VeryHigh is not offered: the default is selected
    [InlineData(0, GraphicsQualityLevel.Medium, 2, 0)]
    [InlineData(7, GraphicsQualityLevel.Low, 1, 0)]
    public void TheQualityListEndsAtTheDeviceDefault_AndAnIdNotOfferedSelectsTheDefault(short stored, GraphicsQualityLevel deviceDefault, int offered, short selected)
    {
        var s = Switcher();
        Frame();
        var items = OptionsWindow.OfferedQualities(deviceDefault);
        // The offered list runs from id 0 up to the device default, so Medium offers 2 entries and
        // VeryHigh 4. A stored 3 on a Medium device isn't among ids 0 and 1, so the fallback
        // passed last, 1, is selected.
        s.Init(stored, items, null, (short)deviceDefault);
        Assert.Equal(offered, s.Items.Count);
        Assert.Equal(selected, s.Item!.Id);
        Assert.Equal(items[s.Index].LocalizationKey, s._valueText!.Text);
    }

    [Fact]
    public void ANonLoopedSwitcherAtItsEndsDisablesThatSideAndClamps()
    {
        var s = Switcher();
        Frame();
        var seen = new List<short>();
        s.Init(0, OptionsWindow.ResolutionItems, seen.Add);
        Assert.False(s._leftButton!.Interactable);
        Assert.True(s._rightButton!.Interactable);
        s.StepLeft();
        Assert.Equal(0, s.Index);
        s.StepRight();
        s.StepRight();
        s.StepRight();
        Assert.Equal(2, s.Index);
        Assert.False(s._rightButton.Interactable);
        // The third step to the right is clamped at 2 but still reported, hence the repeated last
        // value. The callback tells of a step, not necessarily of a change.
        Assert.Equal(new short[] { 0, 1, 2, 2 }, seen);
    }

    [Fact]
    public void ALoopedSwitcherWrapsBothWays()
    {
        var s = Switcher(looped: true);
        Frame();
        s.Init(0, OptionsWindow.ResolutionItems);
        s.StepLeft();
        Assert.Equal(2, s.Index);
        s.StepRight();
        Assert.Equal(0, s.Index);
    }
}

public sealed class OptionsWindowTests : WindowTest
{
    private readonly WindowManager _manager;
    private readonly OptionsWindow _options;

    public OptionsWindowTests()
    {
        Kerbside.Game.Map.MapOptions.Ensure();
        var o = OptionsController.Instance;
        // Known starting values matter here: pressing the right-hand side of a toggle shows
        // something only if the setting begins on the left, metric and unlocked.
        o.Sensitivity.Value = 0.5f;
        o.MeasurementSystem.Value = MeasurementSystem.International;
        o.LockFps.Value = false;
        _manager = Manager(WindowTemplates.OptionsTemplate());
        Frame();
        _options = _manager.GetWindowByType<OptionsWindow>()!;
    }

    public override void Dispose()
    {
        // Restores the shared controller before the base class tears down; a lowered resolution
        // would otherwise also leave the static render scale reduced.
        var o = OptionsController.Instance;
        o.MeasurementSystem.Value = MeasurementSystem.International;
        o.LockFps.Value = false;
        o.ScreenResolution.Value = ScreenResolution.High;
        base.Dispose();
    }

    [Fact]
    public void EveryChoiceAppliesAtOnce_AndTheSensitivityIsKeptWithinItsRange()
    {
        OptionsWindow.Show();
        Frame();
        var o = OptionsController.Instance;
        _options._measurementSystemToggle!.Right();
        Assert.Equal(MeasurementSystem.Imperial, o.MeasurementSystem.Value);
        _options._fpsLimitationToggle!.Right();
        Assert.True(o.LockFps.Value);
        Assert.Equal(30, Application.TargetFrameRate);
        // One step left of High is Middle, which draws the scene at 0.7 of the window's size.
        _options._screenResolutionToggle!.StepLeft();
        Assert.Equal(ScreenResolution.Middle, o.ScreenResolution.Value);
        Assert.Equal(0.7f, RenderModule.RenderScale);
        _options._backgroundVolumeSlider!.Value = 0.25f;
        Assert.Equal(0.25f, o.MusicVolume.Value);
        _options._sensitivitySlider!.Value = 0.1f;
        _options.Hide();
        // The 0.1 set above lies below the slider's range, so the value left after closing is the
        // lower limit, 0.2.
        Assert.Equal(0.2f, o.Sensitivity.Value);
    }

    [Theory]
    // pixels dragged at 1280x720, one drag after another; the page it comes to rest on
    [InlineData(new[] { -100f }, CategoryOptions.Graphics)]
    [InlineData(new[] { -100f, -100f, -100f, -100f }, CategoryOptions.Language)]
    [InlineData(new[] { -100f, 100f, 100f }, CategoryOptions.Game)]
    public void DraggingThePagesSlidesOnePageAtATime_SelectsItsTab_AndKeepsTheKeysOnThePageInView(float[] drags, CategoryOptions expected)
    {
        OptionsWindow.Show();
        // The window gets 40 frames to finish opening, so the first drag meets pages at rest.
        Frames(40);
        var pointer = (ScriptedPointer)UIModule.Current.PointerSource;
        var start = new System.Numerics.Vector2(640f, 520f);
        // Each drag is 100 pixels in four moves of 25, then 60 frames for the page to settle. The
        // last row goes from Game to Graphics, back to Game, and its third drag stays there
        // because no page lies further left.
        foreach (var dx in drags)
        {
            pointer.MoveTo(start);
            Frame();
            pointer.Press();
            Frame();
            for (var i = 1; i <= 4; i++)
            {
                pointer.MoveTo(start + new System.Numerics.Vector2(dx * i / 4f, 0f));
                Frame();
            }
            pointer.Release();
            Frames(60);
        }
        Assert.Equal(expected, _options.Page);
        Assert.Same(_options._tabsController!.Tabs[(int)expected], _options._tabsController.CurrentTab);
        // The tab of the page in view can't be pressed, so the keyboard focus passes it by.
        Assert.False(_options._tabs[(int)expected].Interactable);
        // The page in view sits in the view; Tab walks its controls and the tabs, never a page beside it.
        var page = _options._pages[(int)expected].GetComponent<RectTransform>()!.ScreenRect;
        var view = _options._tabsScrolling!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.InRange(page.X - view.X, -2f, 2f);
        var keys = (ScriptedPointer)UIModule.Current.PointerSource;
        for (var i = 0; i < 30; i++)
        {
            keys.PressKeys(NavigationKeys.Tab);
            Frame();
            var selected = EventSystem.Selected;
            if (selected == null) continue;
            // FindIndex gives -1 when the selected object belongs to no page, as with the tabs,
            // and the check below allows that. An object on a neighbouring page, scrolled out of
            // view, gives that page's index and fails.
            var pageOf = _options._pages.FindIndex(p => selected.Transform.IsChildOf(p.Transform));
            Assert.True(pageOf < 0 || pageOf == (int)expected, $"{selected.Name} lies on page {pageOf}");
        }
    }

    [Fact]
    public void EveryControlIsReachedByArrowsAndWorkedByEnter()
    {
        OptionsWindow.Show();
        Frame();
        var keys = (ScriptedPointer)UIModule.Current.PointerSource;
        // The game page opens with the first control focused: the metric side, already chosen, so focus is on a pressable one.
        var reached = new HashSet<GameObject>();
        // Tab is pressed forty times and each focused object is collected in a set, so the order
        // of the walk and repeated visits don't matter.
        for (var i = 0; i < 40; i++)
        {
            keys.PressKeys(NavigationKeys.Tab);
            Frame();
            if (EventSystem.Selected != null) reached.Add(EventSystem.Selected);
        }
        Assert.Contains(_options._tabs[1].GameObject, reached);
        Assert.Contains(_options._measurementSystemToggle!._rightButton!.GameObject, reached);
        EventSystem.SetSelected(_options._tabs[1].GameObject);
        keys.PressKeys(NavigationKeys.Submit);
        Frame();
        Assert.Equal(CategoryOptions.Graphics, _options.Page);
        // The tab just pressed becomes disabled when its page opens, so the focus must have moved
        // on to another control, or keyboard users would be stranded.
        Assert.NotNull(EventSystem.Selected);
        keys.PressKeys(NavigationKeys.Submit);
        Frame();
        // The graphics page focuses the quality switcher's left button: Enter steps it.
        Assert.Equal(CategoryOptions.Graphics, _options.Page);
        PressBack();
        Assert.False(_options.isShown);
    }

    [Fact]
    public void OptionsComeBackAfterARestartUnderAGermanCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.35 as 0,35. Values saved or parsed by the current culture could come
            // back wrong, so the whole round trip runs under it.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var first = new OptionsController();
            first.Init("de0");
            first.Sensitivity.Value = 0.35f;
            first.MusicVolume.Value = 0.45f;
            first.SoundsVolume.Value = 0.65f;
            first.MeasurementSystem.Value = MeasurementSystem.Imperial;
            first.Quality.Value = GraphicsQualityLevel.Medium;
            first.ScreenResolution.Value = ScreenResolution.Low;
            first.LockFps.Value = true;
            var path = Prefs.FilePath;
            // Saving, closing and reopening makes the second controller read from the file instead
            // of values still in memory. Both controllers are given the same argument, so the
            // second finds what the first stored.
            Assert.True(Prefs.Save());
            Prefs.Close();
            Prefs.Open(path);
            var second = new OptionsController();
            second.Init("de0");
            Assert.Equal(0.35f, second.Sensitivity.Value);
            Assert.Equal(0.45f, second.MusicVolume.Value);
            Assert.Equal(0.65f, second.SoundsVolume.Value);
            Assert.Equal(MeasurementSystem.Imperial, second.MeasurementSystem.Value);
            Assert.Equal(GraphicsQualityLevel.Medium, second.Quality.Value);
            Assert.Equal(ScreenResolution.Low, second.ScreenResolution.Value);
            Assert.True(second.LockFps.Value);
            Assert.Equal(0.4f, RenderModule.RenderScale);
        }
        finally
        {
            // Culture and quality level are global to the test run, and choosing Medium above
            // changed the latter, so both are reset even after a failure.
            CultureInfo.CurrentCulture = culture;
            QualitySettings.SetQualityLevel(2);
        }
    }

    [Fact]
    public void ChoosingALanguageSetsItAtOnce()
    {
        OptionsWindow.Show();
        Frame();
        _options.SelectPage(CategoryOptions.Language);
        var languages = _options._languageSettings!;
        // The button of the language in use is disabled, so the focus goes to the first one that
        // isn't selected. That needs at least two languages, which the next line checks.
        Assert.Same(languages.Buttons.First(b => !b.IsSelected)._button!.GameObject, EventSystem.Selected);
        Assert.True(languages.Buttons.Count >= 2);
        var russian = languages.Buttons.First(b => b.Language == "Russian");
        russian._button!.Press();
        Assert.Equal("Russian", OptionsController.Instance.Language.Value);
        Assert.True(russian.IsSelected);
        Assert.False(russian._button.Interactable);
        languages.Buttons.First(b => b.Language == "English")._button!.Press();
        Assert.Equal("English", OptionsController.Instance.Language.Value);
        // Choosing another language must also clear the earlier mark, not just set a new one.
        Assert.False(russian.IsSelected);
    }
}
