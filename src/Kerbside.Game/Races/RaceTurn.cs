/*
 * Drives the on-screen marker for the next gate. Turn feeds RaceTurn from outside: Show,
 * ChangeDirection and ShowFinish choose gate and icon, and SetDistance writes the distance and
 * starts the fade when the gate is near. RaceTurn.Update then moves the marker through its
 * GUITargetFollower and advances the fade frame by frame. A turn that arrives during a fade is
 * stored and applied when the fade ends, so the flags _hidingNow, _canHide and _hasNextTurn decide
 * what each call may do.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Races;

/// <summary>Keeps an indicator over a world point on screen; the container shows only while the point is in front of the camera.</summary>
public sealed class GUITargetFollower
{
    public RectTransform? _rect;
    public GameObject? _container;
    public float _yOffset = 4f;
    public Transform? target;
    public Camera? _camera;
    private Vector3 _offset;
    /// <summary>
    /// Mirrors the container's active state, so Update calls SetActive only when visibility
    /// changes; SetVisible writes both together to keep them in step.
    /// </summary>
    private bool _isVisible = true;

    public bool IsVisible => _isVisible;

    public void Initialize(Camera? camera)
    {
        _camera = camera;
        _offset = Vector3.UnitY * _yOffset;
    }

    public void Update()
    {
        // The given camera may have been destroyed since Initialize, so the main camera stands in
        // for it.
        var cam = _camera != null && _camera.IsAlive ? _camera : Camera.Main;
        if (_rect == null || target == null || !target.IsAlive || cam == null) return;
        var v = cam.WorldToViewportPoint(target.Position + _offset);
        // A point behind the camera still projects to viewport coordinates, so the sign of the
        // depth decides whether the marker may show.
        var visible = v.Z > 0f;
        if (visible != _isVisible)
        {
            _isVisible = visible;
            _container?.SetActive(visible);
        }
        // Viewport Y is turned over for the layout: a point at 0.8 is placed at 0.2.
        if (visible) _rect.Set(new Vector2(v.X, 1f - v.Y), new Vector2(0.5f, 0.5f), Vector2.Zero, _rect.SizeDelta);
    }

    public void SetVisible(bool state)
    {
        _isVisible = state;
        _container?.SetActive(state);
    }
}

/// <summary>
/// The turn indicator over the next gate: an arrow for the turn after it and the distance to it. Within
/// 30 units of the gate it fades (distance first, then the icon growing); a gate passed meanwhile waits
/// until the fade has run.
/// </summary>
public sealed class RaceTurn : Component
{
    public const float SCALE_COEFF = 2f;
    public const float ICON_HIDE_COEFF = 2f;
    public const float DISTANCE_HIDE_COEFF = 3f;
    public const float DISTANCE_THRESHOLD = 30f;

    public GUITargetFollower _follower = new();
    public List<Image> _left = new();
    public List<Image> _right = new();
    public Image? _forward;
    public Image? _finish;
    public Image? _distanceBG;
    public Label? _distance;
    public Color _commonBGColour = new(0.13f, 0.15f, 0.19f, 0.85f);
    public Color _finishBGColour = new(0.85f, 0.2f, 0.2f, 0.85f);

    private readonly char[] _distanceText = new char[24];
    private Image? _currentIcon;
    private Turn? _nextTurn;
    private bool _hasNextTurn;
    private Vector3 _startScale = Vector3.One;
    private Color _startIconColour = Color.White;
    private Color _startBGColour;
    private Color _startTextColour = Color.White;
    private bool _lookRecorded;
    private bool _hidingNow;
    /// <summary>
    /// Lets the fade start once per gate: StartHiding clears it, and only Restore sets it again.
    /// </summary>
    private bool _canHide = true;
    /// <summary>
    /// 0 while the distance text and its background fade, 1 while the icon fades and grows.
    /// </summary>
    private int _phase;
    private float _alpha, _scale;
    /// <summary>
    /// Last whole number written to the label; -1 matches no real distance, so the next SetDistance
    /// writes the text afresh.
    /// </summary>
    private int _shownDistance = -1;
    private string _unit = "";
    private string? _unitKey;

    public Image? CurrentIcon => _currentIcon;
    public bool HidingNow => _hidingNow;
    public Turn? NextTurn => _hasNextTurn ? _nextTurn : null;
    public Transform? Target => _follower.target;
    public string DistanceText => _distance?.Text ?? "";

    public void Show(Turn turn)
    {
        // The start look is taken once; later laps would otherwise record a dimmed icon as their start.
        if (!_lookRecorded && _forward != null)
        {
            _startScale = _forward.Transform.LocalScale;
            _startIconColour = _forward.Color;
            _startBGColour = _commonBGColour;
            _startTextColour = _distance?.Color ?? Color.White;
            _lookRecorded = true;
        }
        _follower.Initialize(Camera.Main);
        // The unit's text is looked up again each race, so a language change shows.
        _unitKey = null;
        ChangeDirection(turn);
        Enable(true);
    }

    public void ChangeDirection(Turn turn) => Point(turn, finish: false);

    public void ShowFinish(Turn turn) => Point(turn, finish: true);

    private void Point(Turn turn, bool finish)
    {
        // Switching now would cut the running fade short, so the turn is stored and Update calls
        // back here when the fade is done. There is one slot: a second turn during the same fade
        // replaces the first.
        if (_hidingNow)
        {
            _nextTurn = turn;
            _hasNextTurn = true;
            _nextIsFinish = finish;
            return;
        }
        _nextTurn = null;
        _hasNextTurn = false;
        _currentIcon?.GameObject.SetActive(false);
        _follower.target = turn.Point;
        // Must be set before Restore, which paints the background with this colour; otherwise a
        // finish gate would show the previous gate's colour.
        _startBGColour = finish ? _finishBGColour : _commonBGColour;
        Restore();
        _currentIcon = finish ? _finish : turn.Direction switch
        {
            DirectionType.Right => Pick(_right, turn.Difficulty),
            DirectionType.Left => Pick(_left, turn.Difficulty),
            _ => _forward,
        };
        _currentIcon?.GameObject.SetActive(true);
        _shownDistance = -1;
    }

    /// <summary>
    /// Meaningful only while _hasNextTurn is true; it keeps the finish look for a stored turn.
    /// </summary>
    private bool _nextIsFinish;

    private static Image? Pick(List<Image> icons, DifficultyType difficulty)
    {
        // The difficulty is the list index, clamped to the icons present: with three icons, UTurn
        // (3) uses index 2. An empty list gives null, and no icon is shown.
        var i = (int)difficulty;
        return icons.Count == 0 ? null : icons[Math.Clamp(i, 0, icons.Count - 1)];
    }

    /// <summary>The distance to the gate in the player's units; close enough starts the fade.</summary>
    public void SetDistance(float metres)
    {
        var (value, unitKey) = UnitsConverters.MToM(RaceLocale.MeasurementSystem, metres);
        var whole = (int)MathF.Round(value);
        // Text is rebuilt only when the rounded number changes, so 41.2 followed by 40.9 leaves
        // the label alone.
        if (_distance != null && whole != _shownDistance)
        {
            _shownDistance = whole;
            // Comparing references is enough to skip the translation lookup while the same key
            // instance comes back; Show sets the key to null to force a new lookup.
            if (!ReferenceEquals(unitKey, _unitKey))
            {
                _unitKey = unitKey;
                _unit = RaceLocale.Get(unitKey);
            }
            whole.TryFormat(_distanceText, out var n, provider: CultureInfo.InvariantCulture);
            _distanceText[n++] = ' ';
            // A long unit is cut to what remains of the 24 characters after the number and the
            // space.
            var u = Math.Min(_unit.Length, _distanceText.Length - n);
            _unit.AsSpan(0, u).CopyTo(_distanceText.AsSpan(n));
            _distance.SetText(_distanceText.AsSpan(0, n + u));
        }
        // The threshold is compared with the converted value, not with metres. After a finished
        // fade, a car that drives back beyond 30 gets the marker back through Restore; at exactly
        // 30 neither branch runs.
        if (_canHide && value < DISTANCE_THRESHOLD) StartHiding();
        else if (!_canHide && !_hidingNow && value > DISTANCE_THRESHOLD && !_hasNextTurn) Restore();
    }

    private void StartHiding()
    {
        _canHide = false;
        _hidingNow = true;
        _phase = 0;
        // The fade counts down from the recorded alpha, not from the label's present one.
        _alpha = _startTextColour.A;
    }

    protected override void Update()
    {
        _follower.Update();
        if (!_hidingNow) return;
        var dt = Time.DeltaTime;
        if (_phase == 0)
        {
            // At 3 per second, a text alpha of 1 is gone in about a third of a second.
            _alpha -= DISTANCE_HIDE_COEFF * dt;
            var a = MathF.Max(_alpha, 0f);
            if (_distance != null) _distance.Color = _startTextColour with { A = a };
            // The background keeps its proportion to the text: with start alphas 0.85 and 1, a
            // text alpha of 0.5 gives 0.425. The check avoids dividing by zero when the text
            // starts out transparent.
            if (_distanceBG != null) _distanceBG.Color = _startBGColour with { A = _startTextColour.A > 0f ? a * (_startBGColour.A / _startTextColour.A) : 0f };
            if (_alpha > 0f) return;
            _phase = 1;
            // The same counter is loaded again for the icon, whose fade begins on the next frame.
            _alpha = _startIconColour.A;
            _scale = _startScale.X;
            return;
        }
        // From alpha 1 and scale 1, the icon takes half a second to vanish and reaches about scale
        // 2.
        _alpha -= ICON_HIDE_COEFF * dt;
        _scale += SCALE_COEFF * dt;
        if (_currentIcon != null)
        {
            _currentIcon.Color = _startIconColour with { A = MathF.Max(_alpha, 0f) };
            _currentIcon.Transform.LocalScale = new Vector3(_scale, _scale, 0f);
        }
        if (_alpha > 0f) return;
        // Has to be cleared before Point is called, because Point would otherwise store the turn
        // again instead of showing it.
        _hidingNow = false;
        if (_hasNextTurn && _nextTurn != null) Point(_nextTurn, _nextIsFinish);
    }

    /// <summary>Stops the fade and brings back the start look.</summary>
    public void Restore()
    {
        // Clearing this also abandons a fade in progress, and _canHide lets the next close
        // approach start a new one.
        _hidingNow = false;
        _canHide = true;
        // Called at every gate: plain loops, an iterator would be made each time.
        foreach (var icon in _left) RestoreLook(icon);
        foreach (var icon in _right) RestoreLook(icon);
        RestoreLook(_forward);
        RestoreLook(_finish);
        if (_distanceBG != null) _distanceBG.Color = _startBGColour;
        if (_distance != null) _distance.Color = _startTextColour;
    }

    private void RestoreLook(Image? icon)
    {
        if (icon == null) return;
        icon.Transform.LocalScale = _startScale;
        icon.Color = _startIconColour;
    }

    public void Enable(bool state)
    {
        _follower.SetVisible(state);
        _currentIcon?.GameObject.SetActive(state);
        GameObject.SetActive(state);
    }

    public void Hide()
    {
        Enable(false);
        // The stored turn is dropped and Restore ends the fade, so the next Show takes effect at
        // once and no gate of the race just left turns up later.
        _nextTurn = null;
        _hasNextTurn = false;
        Restore();
    }

    /// <summary>The default indicator: arrows by difficulty, a finish mark and the distance under them.</summary>
    public static RaceTurn Build(Transform root)
    {
        var rect = UIFactory.Rect("RaceTurn", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 220f));
        var turn = rect.GameObject.AddComponent<RaceTurn>();
        var container = UIFactory.Stretch("Container", rect.Transform);
        turn._follower._rect = rect;
        // The follower toggles this child, not the object that carries RaceTurn, so hiding the
        // marker behind the camera leaves the component itself active.
        turn._follower._container = container.GameObject;
        var amber = new Color(1f, 0.8f, 0.2f);
        var red = new Color(1f, 0.35f, 0.3f);
        // Icons are added in the order of DifficultyType, since Pick indexes by it: easy is the
        // arrow rolled by 35 degrees, medium the plain arrow, hard the amber one and U-turn the
        // red down arrow. The sign mirrors the roll between left and right.
        foreach (var (list, sprite, sign) in new[] { (turn._left, "arrow_left", 1f), (turn._right, "arrow_right", -1f) })
        {
            list.Add(Icon(container.Transform, sprite, Color.White, sign * -35f));
            list.Add(Icon(container.Transform, sprite, Color.White, 0f));
            list.Add(Icon(container.Transform, sprite, amber, 0f));
            list.Add(Icon(container.Transform, "arrow_down", red, 0f));
        }
        turn._forward = Icon(container.Transform, "arrow_up", Color.White, 0f);
        turn._finish = Icon(container.Transform, "check", new Color(0.3f, 0.9f, 0.4f), 0f);
        turn._distanceBG = UIFactory.Image("DistanceBG", container.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(200f, 56f),
            turn._commonBGColour, "ui_round", sliced: true);
        turn._distance = UIFactory.Label("Distance", turn._distanceBG.Transform, "", 38f, Color.White);
        return turn;
    }

    private static Image Icon(Transform parent, string sprite, Color colour, float roll)
    {
        var image = UIFactory.Image(sprite, parent, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(128f, 128f), colour, sprite);
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathf.Deg2Rad);
        // Icons share one position, so each starts hidden and Point activates the chosen one.
        image.GameObject.SetActive(false);
        return image;
    }
}
