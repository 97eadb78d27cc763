/*
 * Shows a race's counters, time or place, ghost delta, prepare fade and countdown, and drives the
 * bound race from its own fixed update. Initialize resets the counters and shows the panel, Bind
 * sets the race to step, and the Update methods then change the labels as the race goes on. Values
 * that can arrive repeatedly are compared with the last shown ones, so labels are rewritten only
 * on a change, and those caches must be reset whenever a label is changed or hidden by other
 * means. Hide ends the display but leaves the race bound, and destroying the panel tells that race
 * its scene is gone.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Races;

/// <summary>
/// The race panel: gates passed, laps, place or time left, the live delta to the best run, the prepare fade
/// and the countdown. It also carries the running race's clock, so a race stops with the map it runs on.
/// </summary>
public sealed class RaceGUI : Component
{
    public const string GatesColour = "FFFFFF";
    public const string LapsColour = "1FCBA0";
    public const string PlaceColour = "FFFFFF";
    public const int MaxSize = 48;
    /// <summary>
    /// AheadColour and BehindColour match, to two decimals, the Color values SetGhostDelta builds
    /// itself (3C, D2, 5A is 0.24, 0.82, 0.35), so a change of shade belongs in both places.
    /// </summary>
    public const string AheadColour = "3CD25A";
    public const string BehindColour = "E6463C";

    /// <summary>
    /// The panel sits in a box, so Instance, Awake and OnDestroy swap the box's content and never
    /// assign the slot itself.
    /// </summary>
    private static readonly Common.Slot<System.Runtime.CompilerServices.StrongBox<RaceGUI?>> _live =
        Common.GameState.Slot(static () => new System.Runtime.CompilerServices.StrongBox<RaceGUI?>());

    /// <summary>
    /// A map's own panel may leave any of these parts unset; the code that updates the display
    /// checks for null and skips a missing one.
    /// </summary>
    public GameObject? _panel;
    public GameObject? _lapsTab;
    public GameObject? _timeTab;
    public GameObject? _positionTab;
    public Label? _checkPointsInfo;
    public Label? _lapsInfo;
    public Label? _timeInfo;
    public Label? _positionInfo;
    public Label? _deltaInfo;
    public Countdown? _counter;
    public RaceTurn? _turn;

    private readonly char[] _timeText = new char[16];
    private readonly char[] _deltaText = new char[24];
    private readonly char[] _counterText = new char[64];
    private RaceController? _controller;
    /// <summary>
    /// UpdateTimer never produces a negative count, so -1 forces the next write.
    /// </summary>
    private long _shownMs = -1;
    private int _shownDeltaCs = int.MinValue;
    private int _completeCheckPointsCount, _maxCheckPointsCount, _lapsCount, _maxLapsCount;
    private bool _isTimeRace;

    public bool BeforeCounterStart { get; private set; }
    public RaceTurn? Turn => _turn;
    public Countdown? Counter => _counter;
    public bool IsShown => _panel != null && _panel.ActiveSelf;
    public string GatesText => _checkPointsInfo?.Text ?? "";
    public string LapsText => _lapsInfo?.Text ?? "";
    public bool LapsShown => _lapsTab != null && _lapsTab.ActiveSelf;
    public string TimeText => _timeInfo?.Text ?? "";
    public string PositionText => _positionInfo?.Text ?? "";
    /// <summary>
    /// A hidden delta reads as empty, although its label still holds the last text.
    /// </summary>
    public string DeltaText => _deltaInfo != null && _deltaInfo.GameObject.ActiveSelf ? _deltaInfo.Text : "";

    /// <summary>The map's race panel; built with the default layout when the map brought none.</summary>
    public static RaceGUI Instance
    {
        get
        {
            // A destroyed panel can still be referenced here, hence the IsAlive check. The search
            // includes inactive objects so that a map's hidden panel is found before a second one
            // is built.
            var live = _live.Value;
            if (live.Value != null && live.Value.IsAlive) return live.Value;
            live.Value = GameObject.FindObjectsOfType<RaceGUI>(includeInactive: true).FirstOrDefault() ?? Build();
            return live.Value;
        }
    }

    protected override void Awake()
    {
        // The first living panel keeps the place; a later one does not displace it.
        if (_live.Value.Value == null || !_live.Value.Value.IsAlive) _live.Value.Value = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered panel clears the entry, so destroying a spare one leaves the live
        // one reachable.
        if (ReferenceEquals(_live.Value.Value, this)) _live.Value.Value = null;
        // The field is emptied before OnSceneGone runs, so anything that call triggers finds no
        // race bound here.
        var controller = _controller;
        _controller = null;
        controller?.OnSceneGone();
    }

    /// <summary>The race whose clock this panel runs.</summary>
    public void Bind(RaceController controller) => _controller = controller;

    protected override void FixedUpdate()
    {
        // The race advances by fixed steps, and only while it reports itself running, so a bound
        // race that is waiting or finished stays still.
        if (_controller is { IsRunning: true } c) c.Step(Time.FixedDeltaTime);
    }

    protected override void Update()
    {
        if (_isTimeRace && _controller is TimeRaceController { IsRunning: true } time) UpdateTimer(time.TimeLeft);
    }

    // ---- counters ----

    public void Initialize(RaceData raceData) => Setup(raceData, timeRace: false);

    /// <summary>
    /// The overload follows the variable's compile-time type: a TimeRaceData passed as plain
    /// RaceData would get the place tab instead of the timer.
    /// </summary>
    public void Initialize(BotRaceData raceData) => Setup(raceData, timeRace: false);

    public void Initialize(TimeRaceData raceData)
    {
        if (_timeInfo != null) _timeInfo.Text = RaceTimeFormat.Initial(raceData.Time);
        // Forgetting the last value lets the first tick overwrite the initial text even if it
        // equals the previous race's final reading.
        _shownMs = -1;
        Setup(raceData, timeRace: true);
    }

    private void Setup(RaceData data, bool timeRace)
    {
        _isTimeRace = timeRace;
        _timeTab?.SetActive(timeRace);
        _positionTab?.SetActive(!timeRace);
        _completeCheckPointsCount = 0;
        _lapsCount = 0;
        _maxLapsCount = data.Laps;
        _maxCheckPointsCount = data.Points.Count;
        SetCounter(_checkPointsInfo, 0, _maxCheckPointsCount, GatesColour);
        _lapsTab?.SetActive(data.Laps > 1);
        SetCounter(_lapsInfo, 0, _maxLapsCount, LapsColour);
        if (!timeRace && _positionInfo != null) _positionInfo.Text = "";
        // The place label was just blanked, so the cached place must go too, or an unchanged place
        // such as 1 of 5 would never be written again.
        _shownPlace = _shownField = -1;
        SetGhostDelta(null);
        _panel?.SetActive(true);
    }

    /// <summary>
    /// The count has no upper limit here: with 5 gates it runs 1/5 to 5/5, and UpdateLaps must come
    /// before the next lap's first gate to return it to 0/5.
    /// </summary>
    public void UpdateCheckPoints() => SetCounter(_checkPointsInfo, ++_completeCheckPointsCount, _maxCheckPointsCount, GatesColour);

    public void UpdateLaps()
    {
        _completeCheckPointsCount = 0;
        SetCounter(_checkPointsInfo, 0, _maxCheckPointsCount, GatesColour);
        SetCounter(_lapsInfo, ++_lapsCount, _maxLapsCount, LapsColour);
    }

    /// <summary>The time left, padded, three digits of milliseconds; written only when the shown value changes.</summary>
    public void UpdateTimer(float secondsLeft)
    {
        // At zero or below the last text stays as it is.
        if (_timeInfo == null || secondsLeft <= 0f) return;
        // For example, 12.3456 s becomes 12346 ms.
        var ms = (long)MathF.Round(secondsLeft * 1000f);
        if (ms == _shownMs) return;
        _shownMs = ms;
        var n = RaceTimeFormat.Write(secondsLeft, _timeText);
        _timeInfo.SetText(_timeText.AsSpan(0, n));
    }

    /// <summary>The player's place out of the field; written only when it changes.</summary>
    public void UpdatePosition(int place, int count)
    {
        if (place == _shownPlace && count == _shownField) return;
        _shownPlace = place;
        _shownField = count;
        SetCounter(_positionInfo, place, count, PlaceColour);
    }

    private int _shownPlace = -1, _shownField = -1;

    /// <summary>Seconds behind (positive, red) or ahead of (negative, green) the best run; null hides it.</summary>
    public void SetGhostDelta(float? delta)
    {
        if (_deltaInfo == null) return;
        // NaN and infinity hide the delta just as null does, which also keeps them out of the
        // integer cast below.
        if (delta is not { } d || !float.IsFinite(d))
        {
            if (_deltaInfo.GameObject.ActiveSelf) _deltaInfo.GameObject.SetActive(false);
            _shownDeltaCs = int.MinValue;
            return;
        }
        // Compared in hundredths: -0.127 s gives -13, so a move to -0.131 s writes nothing.
        var cs = (int)MathF.Round(d * 100f);
        // Shown before the comparison, so the early return cannot leave a valid delta hidden.
        if (!_deltaInfo.GameObject.ActiveSelf) _deltaInfo.GameObject.SetActive(true);
        if (cs == _shownDeltaCs) return;
        _shownDeltaCs = cs;
        var n = RaceTimeFormat.WriteDelta(d, _deltaText);
        _deltaInfo.Color = d <= 0f ? new Color(0.24f, 0.82f, 0.35f) : new Color(0.9f, 0.27f, 0.24f);
        _deltaInfo.SetText(_deltaText.AsSpan(0, n));
    }

    // The HUD's own tag formats, written into a buffer: a counter changes at every gate and place change.
    private static readonly CompositeFormat ColourTag = CompositeFormat.Parse(HtmlTagsExtensions.ColorFormat);
    private static readonly CompositeFormat SizeTag = CompositeFormat.Parse(HtmlTagsExtensions.SizeFormat);

    /// <summary>"current/max", the current count coloured and the max at <see cref="MaxSize"/>, written in place.</summary>
    private void SetCounter(Label? label, int current, int max, string colour)
    {
        if (label == null) return;
        var text = _counterText.AsSpan();
        var invariant = CultureInfo.InvariantCulture;
        // TryWrite fails if the text does not fit, and n < text.Length keeps one character free
        // for the slash.
        if (text.TryWrite(invariant, ColourTag, out var n, colour, current) && n < text.Length)
        {
            text[n++] = '/';
            if (text[n..].TryWrite(invariant, SizeTag, out var m, MaxSize, max))
            {
                // m counts only from the slice's start, so the full length is n + m.
                label.SetText(text[..(n + m)]);
                return;
            }
        }
        // Any two counts fit beside a six-digit colour; a longer colour string takes the slow way.
        label.Text = current.ToString(invariant).Colorize(colour) + "/" + max.ToString(invariant).ReSize(MaxSize);
    }

    // ---- prepare and countdown ----

    /// <summary>Fade: <paramref name="onHalfTime"/> with the screen covered; when it clears, the countdown to <paramref name="go"/>.</summary>
    public void ShowPrepareTimer(float duration, Action onHalfTime, Action? onFadeEnd, Action go)
    {
        // Stays true from the start of the fade until StartCounter clears it, just before the
        // countdown begins.
        BeforeCounterStart = true;
        RaceMap.Fade(duration, onHalfTime, () =>
        {
            onFadeEnd?.Invoke();
            StartCounter(go);
        });
    }

    public void StartCounter(Action completed)
    {
        BeforeCounterStart = false;
        // The countdown object is what calls completed, so a panel without one does not call it.
        _counter?.StartCountdown(3, completed);
    }

    public void StopCounter() => _counter?.StopCountdown();

    public void Hide()
    {
        StopCounter();
        _turn?.Hide();
        SetGhostDelta(null);
        BeforeCounterStart = false;
        _panel?.SetActive(false);
        // Stops Update from writing the timer; the race itself stays bound, and its IsRunning
        // decides whether it still steps.
        _isTimeRace = false;
    }

    // ---- layout ----

    /// <summary>The default panel: counters top right, the countdown in the middle, the turn indicator over the gates.</summary>
    public static RaceGUI Build()
    {
        var canvas = UIFactory.Canvas("RaceHUD", sortingOrder: 7);
        var root = canvas.Transform;
        RaceGUI gui;
        using (CreationBatch.Begin())
        {
            gui = canvas.GameObject.AddComponent<RaceGUI>();
            // Below the top-right corner, which the pause button takes.
            var panel = UIFactory.Rect("Panel", root, new Vector2(1f, 1f), new Vector2(-200f, -240f), new Vector2(360f, 280f));
            gui._panel = panel.GameObject;
            gui._checkPointsInfo = Tab(panel.Transform, "Gates", "ui.race.gates", 0, out _);
            gui._lapsInfo = Tab(panel.Transform, "Laps", "ui.race.laps", 1, out gui._lapsTab);
            // Place and time share row 2, since Setup shows exactly one of them.
            gui._positionInfo = Tab(panel.Transform, "Position", "ui.race.position", 2, out gui._positionTab);
            gui._timeInfo = Tab(panel.Transform, "Time", "ui.race.time", 2, out gui._timeTab);
            gui._deltaInfo = UIFactory.Label("Delta", panel.Transform, "", 44f, Color.White);
            gui._deltaInfo.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(340f, 60f));

            var counterRoot = UIFactory.Stretch("Countdown", root);
            gui._counter = counterRoot.GameObject.AddComponent<Countdown>();
            gui._counter._countdownLabel = UIFactory.Label("Label", counterRoot.Transform, "", 160f, new Color(1f, 0.85f, 0.2f));
            gui._counter._countdownLabel.Bold = true;

            gui._turn = RaceTurn.Build(root);
        }
        // Everything starts hidden; Setup shows the panel when a race is initialized.
        gui._panel.SetActive(false);
        gui._counter._countdownLabel.GameObject.SetActive(false);
        gui._turn.Hide();
        return gui;
    }

    private static Label Tab(Transform panel, string name, string captionKey, int row, out GameObject tab)
    {
        // Rows step by 90 with a height of 80, leaving gaps of 10: rows 0, 1 and 2 sit at -45,
        // -135 and -225.
        var rect = UIFactory.Image(name, panel, new Vector2(0.5f, 1f), new Vector2(0f, -45f - row * 90f), new Vector2(340f, 80f),
            UIFactory.PanelColor, "ui_round", sliced: true).RectTransform;
        tab = rect.GameObject;
        var caption = UIFactory.Label("Caption", rect.Transform, RaceLocale.Get(captionKey), 30f, new Color(0.75f, 0.78f, 0.85f), TextAnchor.MiddleLeft);
        caption.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(110f, 70f));
        var value = UIFactory.Label("Value", rect.Transform, "", 48f, Color.White, TextAnchor.MiddleRight);
        value.RectTransform.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(205f, 70f));
        value.WordWrap = false;
        return value;
    }
}
