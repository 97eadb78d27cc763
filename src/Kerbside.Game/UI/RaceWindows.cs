/*
 * Shows the finish banner and the retry question of a race through one window manager. Connect
 * installs a RaceWindows instance as RaceMap.Windows, and its interface methods forward to the
 * static ones. The show methods go through Manager, which creates the manager and registers both
 * templates where needed, while the hide methods and lookups only use what already exists. The
 * question reports one answer per showing, by button or by being hidden, unless Dismiss closes it
 * silently.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Races;

namespace Kerbside.Game.UI;

/// <summary>Shown for a second after a win.</summary>
public sealed class FinishWindow : BaseWindow
{
    public const string HeaderKey = "ui.race.finish.header";

    public Label? _header;

    public override void OnLanguageChanged(string newLanguage)
    {
        // The caption is fetched again here because BuildTemplate sets it only once, in the
        // language of that moment.
        base.OnLanguageChanged(newLanguage);
        if (_header != null) _header.Text = RaceLocale.Get(HeaderKey);
    }

    public static GameObject BuildTemplate()
    {
        using var scope = TemplateScope.Begin();
        var root = new GameObject("FinishWindow");
        root.AddComponent<RectTransform>().StretchToFill();
        var content = UIFactory.Stretch("Content", root.Transform);
        var panel = UIFactory.Image("Panel", content.Transform, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900f, 220f),
            UIFactory.PanelColor, "ui_round", sliced: true);
        var header = UIFactory.Label("Header", panel.Transform, RaceLocale.Get(HeaderKey), 96f, new Color(1f, 0.85f, 0.2f));
        header.Bold = true;
        var window = root.AddComponent<FinishWindow>();
        window.windowContent = content.GameObject;
        window._header = header;
        window.IsPopUp = true;
        return root;
    }
}

/// <summary>
/// The question after a loss: try again or not. Shown full-screen; the back key counts as "no", so a dismissed
/// question still gives the map back.
/// </summary>
public sealed class RestartQuestionWindow : ConfirmWindow
{
    public const string HeaderKey = "ui.race.lose.header";
    public const string DescriptionKey = "ui.race.lose.description";
    public const string RetryKey = "ui.race.lose.retry";

    /// <summary>
    /// True once an answer has run or been waived for the current showing; Hide reads it to decide
    /// whether "no" is still owed.
    /// </summary>
    private bool _answered;

    public static RestartQuestionWindow? ShowWindow(Action onYes, Action onNo) =>
        ShowWindow<RestartQuestionWindow>(new WindowShowSettings(new ConfirmWindowShowSettings
        {
            headerText = RaceLocale.Get(HeaderKey),
            descriptionText = RaceLocale.Get(DescriptionKey),
            yesButtonText = RaceLocale.Get(RetryKey),
            onYesCallback = onYes,
            onNoCallback = onNo,
        }));

    protected override void Awake()
    {
        base.Awake();
        // Set after the base Awake so that this value is the one that stands.
        IsPopUp = false;
    }

    public override void OnShow(object? windowData)
    {
        base.OnShow(windowData);
        _answered = false;
        // The base OnShow runs first, then the handlers it leaves are wrapped. The locals keep the
        // inner handlers; without them the new lambdas would call themselves. The flag is set
        // before the inner handler runs, so a callback that hides this window does not trigger a
        // second answer.
        var yes = onYesClick;
        var no = onNoClick;
        onYesClick = () =>
        {
            _answered = true;
            yes?.Invoke();
        };
        onNoClick = () =>
        {
            _answered = true;
            no?.Invoke();
        };
    }

    public override void Hide()
    {
        // Closing without a button press, as with the back key, runs "no" once. For example, after
        // a press on "yes" the flag is already true and Hide only closes.
        if (isShown && !_answered) onNoClick?.Invoke();
        base.Hide();
    }

    /// <summary>Closes the question without an answer being run (the race was left).</summary>
    public void Dismiss()
    {
        // Goes to the base Hide, past the override that would run "no". The flag is set even when
        // the window is not shown; the next OnShow clears it.
        _answered = true;
        if (isShown) base.Hide();
    }

    public new static GameObject BuildTemplate() => BuildTemplate<RestartQuestionWindow>("RestartQuestionWindow");
}

/// <summary>The race windows through the map's window manager, which is made when the map has none.</summary>
public sealed class RaceWindows : IRaceWindows
{
    /// <summary>Hands the race flow its windows (again after every reset of the game state).</summary>
    public static void Connect() => RaceMap.Windows = new RaceWindows();

    void IRaceWindows.ShowFinish() => ShowFinish();
    void IRaceWindows.HideFinish() => HideFinish();
    void IRaceWindows.ShowRestartQuestion(Action onYes, Action onNo) => ShowRestartQuestion(onYes, onNo);
    void IRaceWindows.HideAll() => HideAll();

    /// <summary>
    /// Returns a live manager with both race windows registered. Each step checks first, so
    /// repeated calls add nothing twice, and a manager made elsewhere gains just the windows it
    /// lacks.
    /// </summary>
    public static WindowManager Manager()
    {
        var manager = WindowManager.Instance;
        // An instance can still be referenced after it has been destroyed, so a null test alone is
        // not enough.
        if (manager == null || !manager.IsAlive)
        {
            var canvas = UIFactory.Canvas("Windows", sortingOrder: 20);
            manager = canvas.GameObject.AddComponent<WindowManager>();
        }
        if (!manager.HasWindow(typeof(FinishWindow))) manager.AddWindow(FinishWindow.BuildTemplate());
        if (!manager.HasWindow(typeof(RestartQuestionWindow))) manager.AddWindow(RestartQuestionWindow.BuildTemplate());
        return manager;
    }

    public static void ShowFinish()
    {
        var manager = Manager();
        var window = manager.GetWindowByType<FinishWindow>();
        // A banner already on screen is left alone, so repeated calls do not show it again.
        if (window != null && !window.isShown) manager.ShowWindow<FinishWindow>();
    }

    public static void HideFinish()
    {
        // Reads the instance instead of calling Manager, so hiding never creates a canvas or
        // registers a window.
        var manager = WindowManager.Instance;
        if (manager == null || !manager.IsAlive || !manager.HasWindow(typeof(FinishWindow))) return;
        var window = manager.GetWindowByType<FinishWindow>();
        if (window != null && window.isShown) window.Hide();
    }

    public static void ShowRestartQuestion(Action onYes, Action onNo)
    {
        // Called for its side effect: the question's template must be registered before the static
        // ShowWindow looks for it.
        Manager();
        // If the window could not be shown, "no" runs at once, so the caller is not left waiting
        // for an answer.
        if (RestartQuestionWindow.ShowWindow(onYes, onNo) == null) onNo();
    }

    /// <summary>
    /// Null when there is no live manager or the question was never registered; a non-null result
    /// may still be hidden.
    /// </summary>
    public static RestartQuestionWindow? RestartQuestion
    {
        get
        {
            var manager = WindowManager.Instance;
            return manager != null && manager.IsAlive && manager.HasWindow(typeof(RestartQuestionWindow))
                ? manager.GetWindowByType<RestartQuestionWindow>() : null;
        }
    }

    public static FinishWindow? Finish
    {
        get
        {
            var manager = WindowManager.Instance;
            return manager != null && manager.IsAlive && manager.HasWindow(typeof(FinishWindow)) ? manager.GetWindowByType<FinishWindow>() : null;
        }
    }

    /// <summary>Closes both race windows without running any answer.</summary>
    public static void HideAll()
    {
        HideFinish();
        // Dismiss rather than Hide, because Hide would run the "no" callback of an open question.
        RestartQuestion?.Dismiss();
    }
}
