/*
 * Checks how WindowManager turns templates into windows, stacks them and routes focus, keys and
 * events between them. Manager builds one from the given templates, and the newest becomes
 * WindowManager.Instance; showing puts a window on top of the stack and hiding takes it off. A
 * full window hides what lies below it, while a pop-up leaves it in view. The test windows record
 * their callbacks in Events, which lets the tests check order as well as state. Several events
 * used here are static, so handlers are removed at the end of the test.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Map;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class WindowManagerTests : WindowTest
{
    [Fact]
    public void EveryTemplateBecomesOneInactiveWindowFillingTheContainer()
    {
        var manager = Manager(Template<FirstWindow>(), Template<SecondWindow>());
        Assert.Same(manager, WindowManager.Instance);

        var first = manager.GetWindowByType<FirstWindow>()!;
        var second = manager.GetWindowByType(typeof(SecondWindow));
        Assert.NotNull(second);
        // Windows are placed under the manager's container and wait there inactive until they are
        // shown.
        Assert.Same(manager._container, first.Transform.Parent);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(second!.GameObject.ActiveSelf);
        Assert.Equal(5, first.GameObject.Layer);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, first.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Null(manager.TopWindow);
        Assert.Equal(0, manager.ShownWindowsCount);
    }

    [Fact]
    public void AWindowOnTopHidesTheOneBelowUntilTheBackKeyClosesIt()
    {
        var manager = Manager(Template<FirstWindow>(), Template<SecondWindow>());
        // The settings' text turns up in the recorded "show garage" event, which proves that they
        // reach the window.
        var a = manager.ShowWindow<FirstWindow>(new WindowShowSettings("garage"))!;
        // The window's start runs in this frame, after the show call, which is why the events read
        // "before start".
        Frame();
        var b = manager.ShowWindow<SecondWindow>()!;
        Frame();

        Assert.Same(b, manager.TopWindow);
        // The list runs from the bottom of the stack to the top.
        Assert.Equal(new BaseWindow[] { a, b }, manager.ShownWindows);
        Assert.True(a.isShown);
        Assert.True(a.GameObject.ActiveSelf);
        // Covered is not hidden: the window stays shown and its object active, and only its
        // content is switched off.
        Assert.False(a.IsVisible);
        Assert.False(a.windowContent!.ActiveSelf);
        Assert.True(b.windowContent!.ActiveInHierarchy);

        PressBack();

        Assert.Same(a, manager.TopWindow);
        Assert.False(b.isShown);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(a.IsVisible);
        Assert.True(a.windowContent.ActiveInHierarchy);
        // The first show runs before the window's start; coming back into view calls OnVisible again.
        Assert.Equal(new[] { "show garage before start", "was hidden", "start", "was visible", "was hidden" }, a.Events);
        // This window was closed and so ends with "hide". The one below was only covered and has
        // no such entry.
        Assert.Equal(new[] { "show - before start", "was hidden", "start", "hide" }, b.Events);

        PressBack();
        Assert.Null(manager.TopWindow);
        Assert.False(a.GameObject.ActiveSelf);
        // Nothing is open any more, so this extra press must pass without a warning or an error.
        PressBack();
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Builds a template whose content holds one button per name, each 120 below the last. The
    /// order matters: the first name is the one expected to get the focus when the window opens.
    /// </summary>
    private static GameObject WithButtons<T>(params string[] names) where T : BaseWindow, new()
    {
        var template = Template<T>();
        var content = template.GetComponent<T>()!.windowContent!.Transform;
        for (var i = 0; i < names.Length; i++)
            UIFactory.Button(names[i], content, names[i], new Vector2(0.5f, 0.5f), new Vector2(0, -120f * i), new Vector2(200, 80));
        return template;
    }

    [Fact]
    public void TheTopWindowHasTheKeyboardFocusAndAnUncoveredWindowGetsItsOwnControlBack()
    {
        var manager = Manager(WithButtons<FirstWindow>("Drive", "Upgrade"), WithButtons<SecondWindow>("Buy"));
        manager.ShowWindow<FirstWindow>();
        Frame();
        Assert.Equal("Drive", UIModule.Current.Selected?.Name);
        // Moves the focus off the first button. Otherwise a manager that simply picked the first
        // control again would pass the last check.
        UIModule.Current.SetSelected(manager.GetWindowByType<FirstWindow>()!.windowContent!.Transform.Find("Upgrade")!.GameObject);

        manager.ShowWindow<SecondWindow>();
        Frame();
        Assert.Equal("Buy", UIModule.Current.Selected?.Name);

        PressBack();
        Assert.Equal("Upgrade", UIModule.Current.Selected?.Name);
    }

    [Theory]
    // the key pressed over and over while a dialog is open over a window with controls of its own
    [InlineData(NavigationKeys.Tab)]
    [InlineData(NavigationKeys.ShiftTab)]
    [InlineData(NavigationKeys.Down)]
    public void TheKeysMoveTheFocusOnlyInsideAPopUp_AndOverTheWindowBelowOnceItCloses(NavigationKeys key)
    {
        // Four controls below and two in the dialog: eight presses are enough to go round either
        // set, so a focus that can escape has the chance to do so.
        var manager = Manager(WithButtons<FirstWindow>("Drive", "Upgrade", "Paint", "Bank"), WithButtons<PopUpWindow>("Yes", "No"));
        manager.ShowWindow<FirstWindow>();
        manager.ShowWindow<PopUpWindow>();
        Frame();
        var keys = (ScriptedPointer)UIModule.Current.PointerSource;
        var reached = new HashSet<string>();
        for (var i = 0; i < 8; i++)
        {
            keys.PressKeys(key);
            Frame();
            // A lost focus is recorded as "nothing", a name in neither set, so it fails the test
            // instead of going unnoticed.
            reached.Add(UIModule.Current.Selected?.Name ?? "nothing");
        }
        // The first argument is the allowed set. The focus may miss some of these names but must
        // not reach any other.
        Assert.Subset(new HashSet<string> { "Yes", "No" }, reached);

        PressBack();
        // Drops the dialog's names, which would break the second check.
        reached.Clear();
        for (var i = 0; i < 8; i++)
        {
            keys.PressKeys(key);
            Frame();
            reached.Add(UIModule.Current.Selected?.Name ?? "nothing");
        }
        Assert.Subset(new HashSet<string> { "Drive", "Upgrade", "Paint", "Bank" }, reached);
    }

    [Fact]
    public void AFocusLeftBeneathAPopUp_IsNotPressedByEnter_AndTheNextKeyBringsItIntoThePopUp()
    {
        var manager = Manager(WithButtons<FirstWindow>("Drive"), WithButtons<PopUpWindow>("Yes", "No"));
        var below = manager.ShowWindow<FirstWindow>()!;
        manager.ShowWindow<PopUpWindow>();
        Frame();
        var drive = below.windowContent!.Transform.Find("Drive")!.GameObject;
        var pressed = 0;
        // Counts real clicks on the covered button, as the Submit key would cause if it still
        // reached the focused control.
        drive.GetComponent<Button>()!.OnClick.AddListener(() => pressed++);
        // A pointer press beneath the dialog leaves the focus there.
        UIModule.Current.SetSelected(drive);
        var keys = (ScriptedPointer)UIModule.Current.PointerSource;
        keys.PressKeys(NavigationKeys.Submit);
        Frame();
        // The focus is on the covered button, yet Enter must not press it.
        Assert.Equal(0, pressed);
        keys.PressKeys(NavigationKeys.Down);
        Frame();
        // From outside the pop-up, a navigation key enters it at its first button instead of
        // moving on among the controls below.
        Assert.Equal("Yes", UIModule.Current.Selected?.Name);
    }

    [Fact]
    public void ShowingAndHidingTellsTheListenersAndPlaysTheClick()
    {
        var manager = Manager(Template<FirstWindow>(), Template<SecondWindow>());
        var heard = new List<string>();
        // The handlers are kept in variables so that the same delegates can be removed from the
        // static events at the end.
        Action<BaseWindow> visible = w => heard.Add("visible " + w.GetType().Name);
        Action<BaseWindow> hidden = w => heard.Add("hide " + w.GetType().Name);
        Action click = () => heard.Add("click");
        WindowManager.OnSomeWindowVisible += visible;
        WindowManager.OnSomeWindowHide += hidden;
        WindowManager.OnClickSound += click;

        manager.ShowWindow(typeof(FirstWindow));
        manager.ShowWindow(typeof(SecondWindow));
        manager.HideWindow(typeof(SecondWindow));

        // No frame runs in between, so all of this is raised during the calls. On closing, the
        // hide comes first, then the window below becomes visible, then the click sounds.
        Assert.Equal(new[]
        {
            "visible FirstWindow", "click",
            "visible SecondWindow", "click",
            "hide SecondWindow", "visible FirstWindow", "click",
        }, heard);
        WindowManager.OnSomeWindowVisible -= visible;
        WindowManager.OnSomeWindowHide -= hidden;
        WindowManager.OnClickSound -= click;
    }

    /// <summary>
    /// The first value selects the misuse in the test, and the second is how the error must begin.
    /// Its line break marks where the class name ends and the stack trace starts.
    /// </summary>
    public static TheoryData<string, string> Misuse => new()
    {
        { "shown twice", "This window is already shown: Kerbside.Game.Tests.UI.FirstWindow\n" },
        { "not registered", "This window is null: Kerbside.Game.Tests.UI.SecondWindow\n" },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisusedShowsAreLoggedAndChangeNothing(string misuse, string logged)
    {
        var manager = Manager(Template<FirstWindow>());
        var a = manager.ShowWindow<FirstWindow>()!;
        Frame();
        var eventsBefore = a.Events.Count;

        // The test has one registered window, already open, so the first call repeats it and the
        // second asks for a class that has no template.
        var result = misuse == "shown twice" ? manager.ShowWindow(typeof(FirstWindow)) : manager.ShowWindow(typeof(SecondWindow));

        Assert.Null(result);
        Assert.Equal(new BaseWindow[] { a }, manager.ShownWindows);
        // A refused show must not reach the open window's callbacks either.
        Assert.Equal(eventsBefore, a.Events.Count);
        Assert.True(a.IsVisible);
        // Exactly one error may start this way. An unregistered class also logs "This window type
        // is not registered", which the prefix leaves out and which is checked separately below.
        var error = Assert.Single(Logged, e => e.Level == LogLevel.Error && e.Message.StartsWith("This window is", StringComparison.Ordinal));
        Assert.StartsWith(logged, error.Message);
        // The stack trace of the caller follows the class name.
        Assert.Contains(nameof(MisusedShowsAreLoggedAndChangeNothing), error.Message);
        if (misuse == "not registered")
            Assert.Contains(Logged, e => e.Message == "This window type is not registered: Kerbside.Game.Tests.UI.SecondWindow");
    }

    [Fact]
    public void AWindowClassShowsItselfThroughTheScenesManager()
    {
        // These calls come before any manager exists. Each must return null and log an error
        // instead of throwing, which gives the count of two below.
        Assert.Null(FirstWindow.Show());
        Assert.Null(ConfirmWindow.ShowWindow(null, null));
        Assert.Equal(2, Logged.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("[BaseWindow::ShowWindow] no window manager", StringComparison.Ordinal)));

        var manager = Manager(Template<FirstWindow>());
        var shown = FirstWindow.Show();
        Assert.NotNull(shown);
        Assert.Same(shown, manager.TopWindow);
        // The window hides itself, and the manager's stack must follow.
        shown!.Hide();
        Assert.Null(manager.TopWindow);
    }

    [Fact]
    public void HidingWhatIsNotShownDoesNothing()
    {
        var manager = Manager(Template<FirstWindow>(), Template<SecondWindow>());
        var a = manager.ShowWindow<FirstWindow>()!;
        var b = manager.GetWindowByType<SecondWindow>()!;
        var hides = 0;
        Action<BaseWindow> hidden = _ => hides++;
        WindowManager.OnSomeWindowHide += hidden;

        manager.HideWindow(b);
        // The cast chooses the overload that takes a window; null is accepted and ignored.
        manager.HideWindow((BaseWindow?)null);
        manager.HideWindow(typeof(SecondWindow));

        Assert.Equal(0, hides);
        Assert.Equal(new BaseWindow[] { a }, manager.ShownWindows);
        // The callbacks of a window that was never shown must not run when someone asks to hide
        // it.
        Assert.Empty(b.Events);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Warning);
        WindowManager.OnSomeWindowHide -= hidden;
    }

    [Fact]
    public void ASecondTemplateOfTheSameClassIsNotRegistered()
    {
        // Same class but different object names, so the test can tell which of the two was
        // registered.
        var manager = Manager(Template<FirstWindow>("One"), Template<FirstWindow>("Two"));
        Frame();

        Assert.Equal("One", manager.GetWindowByType<FirstWindow>()!.GameObject.Name);
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message == "This window type is already registered: Kerbside.Game.Tests.UI.FirstWindow");
        var copies = manager._container!.Children().ToList();
        // The second copy still exists in the container, but it is inactive and, as checked below,
        // has lost its window component.
        Assert.Equal(new[] { "One", "Two" }, copies.Select(c => c.Name));
        Assert.False(copies[1].ActiveSelf);
        Assert.Null(copies[1].GetComponent<FirstWindow>());
    }

    [Fact]
    public void PopUpsLeaveTheWindowsBelowInView()
    {
        var manager = Manager(Template<FirstWindow>(), Template<PopUpWindow>(), Template<SecondWindow>());
        var a = manager.ShowWindow<FirstWindow>()!;
        var pop = manager.ShowWindow<PopUpWindow>()!;
        // The pop-up is on top and the full window below stays visible, unlike when a full window
        // covers it.
        Assert.True(a.IsVisible);
        Assert.True(pop.IsVisible);

        // A full window covers everything in view, not just the pop-up on top.
        var b = manager.ShowWindow<SecondWindow>()!;
        Assert.False(pop.IsVisible);
        Assert.False(a.IsVisible);
        // With the full window gone, both come back: the pop-up as the new top, and the window
        // beneath it because a pop-up covers nothing.
        manager.HideWindow(b);
        Assert.True(pop.IsVisible);
        Assert.True(a.IsVisible);
    }

    [Fact]
    public void ClosingAFullWindowUnderAPopUpBringsBackTheOneBelow()
    {
        var manager = Manager(Template<FirstWindow>(), Template<SecondWindow>(), Template<PopUpWindow>());
        var a = manager.ShowWindow<FirstWindow>()!;
        var b = manager.ShowWindow<SecondWindow>()!;
        var pop = manager.ShowWindow<PopUpWindow>()!;
        Assert.False(a.IsVisible);

        // Takes a window out of the middle of the stack. The top doesn't change, but the lowest
        // window is no longer covered by a full one and must come back into view.
        manager.HideWindow(b);

        Assert.Equal(new BaseWindow[] { a, pop }, manager.ShownWindows);
        Assert.True(pop.IsVisible);
        Assert.True(a.IsVisible);
        Assert.True(a.windowContent!.ActiveInHierarchy);
    }

    [Fact]
    public void AShownWindowIsDrawnOverTheOnesAlreadyOpen()
    {
        // The pop-up's template comes first, so its copy would start behind the other window.
        // Showing it has to move it forward.
        var manager = Manager(Template<PopUpWindow>(), Template<FirstWindow>());
        var a = manager.ShowWindow<FirstWindow>()!;
        var pop = manager.ShowWindow<PopUpWindow>()!;
        // Siblings with a higher index are drawn later, and so on top.
        Assert.True(pop.Transform.GetSiblingIndex() > a.Transform.GetSiblingIndex());
    }

    [Theory]
    [InlineData(BattleData.MainMenuSceneName, true)]
    [InlineData("Garage", false)]
    public void TheMainMenuSceneOpensItsMainMenuAtOnce(string scene, bool opened)
    {
        WindowManager? manager = null;
        // The manager is built inside the scene's own callback, so it can look at the scene it
        // belongs to. The variable is filled in only once the scene loads.
        SceneManager.Register(scene, () => manager = Manager(Template<FirstWindow>(), Template<TestMainMenuWindow>()));
        SceneManager.LoadScene(scene);
        Frame();

        var menu = manager!.GetWindowByType<TestMainMenuWindow>()!;
        Assert.Equal(opened, menu.isShown);
        // In the other scene the same windows exist, but the stack stays empty.
        Assert.Equal(opened ? menu : null, manager.TopWindow);
        if (opened) Assert.Equal(new[] { "show - before start", "was hidden", "start" }, menu.Events);
    }

    [Fact]
    public void EachSceneHasItsOwnManagerAndStack()
    {
        WindowManager? manager = null;
        SceneManager.Register("One", () => manager = Manager(Template<FirstWindow>()));
        SceneManager.Register("Two", () => manager = Manager(Template<FirstWindow>()));
        SceneManager.LoadScene("One");
        Frame();
        // Kept aside because loading the second scene assigns the shared variable again.
        var first = manager!;
        // A window is left open on purpose, so that the empty stack in the next scene shows
        // nothing was carried over.
        first.ShowWindow<FirstWindow>();
        SceneManager.LoadScene("Two");
        Frame();

        var second = manager!;
        // The old manager goes with its scene, and Instance must point to the new one.
        Assert.False(first.IsAlive);
        Assert.NotSame(first, second);
        Assert.Same(second, WindowManager.Instance);
        Assert.Null(second.TopWindow);
        Assert.NotNull(second.ShowWindow<FirstWindow>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackKeyOutsideADriveDoesNothing(bool padButton)
    {
        // A pause window is registered but no level has been loaded, so the only thing missing is
        // the drive.
        var manager = Manager(Template<TestPauseWindow>());
        var asked = 0;
        Action onAsk = () => asked++;
        WindowManager.OnPauseRequested += onAsk;
        if (padButton)
        {
            // Press and release each get a frame, so the pad button is seen going down and coming
            // up like a real one.
            Input.Simulate.PadDown(PadButton.B);
            Frame();
            Input.Simulate.PadUp(PadButton.B);
            Frame();
        }
        else
        {
            PressBack();
        }
        Assert.Equal(0, asked);
        Assert.Null(manager.TopWindow);
        WindowManager.OnPauseRequested -= onAsk;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackKeyOnAMapWithNothingOpenAsksForThePauseWindow(bool padButton)
    {
        LevelLoader.RegisterScene();
        WindowManager? manager = null;
        SceneManager.Register(BattleData.CitySceneName, () => manager = Manager(Template<FirstWindow>(), Template<TestPauseWindow>()));
        var asked = 0;
        Action onAsk = () => asked++;
        WindowManager.OnPauseRequested += onAsk;
        BattleData.LoadLevel(BattleData.CitySceneName);
        // Loading takes a number of frames. The limit of 300 lets a level that never arrives fail
        // at the next assertion instead of looping forever.
        for (var i = 0; i < 300 && SceneManager.ActiveScene.Name != BattleData.CitySceneName; i++) Frame();
        Assert.True(BattleData.IsInBattle);

        if (padButton)
        {
            Input.Simulate.PadDown(PadButton.B);
            Frame();
            Input.Simulate.PadUp(PadButton.B);
            Frame();
        }
        else
        {
            PressBack();
        }

        Assert.Equal(1, asked);
        // The request is raised once, and the manager itself opens the registered pause window;
        // the test's handler only counts.
        var pause = Assert.IsType<TestPauseWindow>(manager!.TopWindow);
        // With a window open the key closes it instead.
        PressBack();
        Assert.Null(manager.TopWindow);
        Assert.False(pause.isShown);
        // Closing the window must not count as another request.
        Assert.Equal(1, asked);
        WindowManager.OnPauseRequested -= onAsk;
    }

    [Fact]
    public void TheAdvertisementCountdownShowsOnlyOnAShownWindow()
    {
        GameObject template;
        using (TemplateScope.Begin())
        {
            template = Template<FirstWindow>();
            var window = template.GetComponent<FirstWindow>()!;
            var parent = UIFactory.Rect("AdAlert", window.windowContent!.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(400, 60));
            // The alert starts switched off, so the checks below can tell that the countdown
            // turned it on.
            parent.GameObject.SetActive(false);
            window._adAlert = UIFactory.Label("Countdown", parent.Transform, "", 30f, Color.White);
        }
        // The dots around the text are there to be stripped: "Advert in 3" is expected, without
        // them. Other keys come back unchanged.
        UILocalization.SetLookup(key => key == BaseWindow.LoadingKey ? "...Advert in..." : key);
        var manager = Manager(template);
        var a = manager.GetWindowByType<FirstWindow>()!;
        var alertParent = a._adAlertParent!;
        Assert.Equal("AdAlert", alertParent.Name);

        // The window isn't shown yet, so neither the alert nor its text may change.
        InterstitialAdsShowTimer.Alert(4);
        Assert.False(alertParent.ActiveSelf);
        Assert.Equal("", a._adAlert!.Text);

        manager.ShowWindow<FirstWindow>();
        Frame();
        InterstitialAdsShowTimer.Alert(3);
        Assert.True(alertParent.ActiveSelf);
        Assert.Equal("Advert in 3", a._adAlert.Text);

        UILocalization.SetLookup(key => key == BaseWindow.LoadingKey ? "Werbung in" : key);
        // The new lookup is in place before this call, which tells the window to fetch its text
        // again; the next alert then uses it.
        UILocalization.LanguageChanged("German");
        InterstitialAdsShowTimer.Alert(2);
        Assert.Equal("Werbung in 2", a._adAlert.Text);

        // Zero ends the countdown and hides the alert while the window stays open.
        InterstitialAdsShowTimer.Alert(0);
        Assert.False(alertParent.ActiveSelf);

        // Turns the alert on again, so that the next check shows that hiding the window also
        // switches it off.
        InterstitialAdsShowTimer.Alert(1);
        manager.HideWindow(a);
        Assert.False(alertParent.ActiveSelf);
    }

    [Fact]
    public void ADestroyedWindowNoLongerHearsTheCountdownOrTheLanguage()
    {
        GameObject template;
        using (TemplateScope.Begin())
        {
            template = Template<FirstWindow>();
            var window = template.GetComponent<FirstWindow>()!;
            var parent = UIFactory.Rect("AdAlert", window.windowContent!.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(400, 60));
            window._adAlert = UIFactory.Label("Countdown", parent.Transform, "", 30f, Color.White);
        }
        var manager = Manager(template);
        var a = manager.ShowWindow<FirstWindow>()!;
        Frame();
        // Destroying the manager's object takes its windows with it, and the frame below completes
        // the removal.
        EngineObject.Destroy(manager.GameObject);
        Frame();
        Assert.False(a.IsAlive);
        // Both sources outlive the window. If it were still subscribed, these calls would reach a
        // destroyed object.
        InterstitialAdsShowTimer.Alert(3);
        UILocalization.LanguageChanged("English");
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
        Assert.Null(WindowManager.Instance);
    }
}

internal static class TransformChildren
{
    /// <summary>
    /// Yields direct children only, inactive ones included, in sibling order. It reads the
    /// hierarchy as it is enumerated, so copy the result to a list before adding, removing or
    /// reordering children.
    /// </summary>
    public static IEnumerable<GameObject> Children(this Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++) yield return t.GetChild(i).GameObject;
    }
}
