using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>
/// Turns the garage camera around the show model when the player drags on empty screen: with the mouse on the
/// desktop, with one finger on a phone. A drag that starts over the interface never turns it.
/// </summary>
public sealed class MenuRotator : Component
{
    public float _sensitivity = 0.13f;
    public float _inertia = 7f;

    /// <summary>Degrees about the vertical axis the entity turns toward.</summary>
    public float _targetRotation = 140f;

    /// <summary>The turned transform; this object's own when unset.</summary>
    public Transform? _entity;

    public bool _mobile;

    private Vector2 _prevMousePos;
    private Vector2 _viewDelta;
    private int _fingerId = -1;
    private bool _rotationNow;

    public bool RotationNow => _rotationNow;
    public float TargetRotation => _targetRotation;

    protected override void Start()
    {
        _entity ??= Transform;
        _mobile = _mobile || Application.IsMobile;
    }

    protected override void Update()
    {
        if (_mobile) UpdateTouches();
        else UpdateMouse();
    }

    private void UpdateMouse()
    {
        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            // Pressing on a control is using the control, not turning the garage.
            _rotationNow = !OverInterface(mouse);
            _viewDelta = Vector2.Zero;
        }
        else if (!Input.GetMouseButton(0))
        {
            _rotationNow = false;
        }
        else if (_rotationNow)
        {
            _viewDelta = (mouse - _prevMousePos) * _sensitivity;
        }
        _prevMousePos = mouse;
    }

    private void UpdateTouches()
    {
        var touches = Input.Touches;
        if (!_rotationNow)
        {
            for (var i = 0; i < touches.Count; i++)
            {
                var touch = touches[i];
                if (touch.Phase != TouchPhase.Began) continue;
                if (OverInterface(touch.Position)) break;
                _rotationNow = true;
                _fingerId = touch.FingerId;
                _viewDelta = Vector2.Zero;
                _prevMousePos = touch.Position;
                break;
            }
            return;
        }
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.FingerId != _fingerId) continue;
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) break;
            _viewDelta = (touch.Position - _prevMousePos) * _sensitivity;
            _prevMousePos = touch.Position;
            return;
        }
        _rotationNow = false;
        _fingerId = -1;
    }

    private static bool OverInterface(Vector2 screen) => EventSystem.Raycast(screen) != null;

    protected override void LateUpdate()
    {
        if (_entity == null) return;
        if (_rotationNow) _targetRotation += _viewDelta.X;
        var target = Quat.Euler(0f, _targetRotation, 0f);
        _entity.LocalRotation = Quaternion.Slerp(_entity.LocalRotation, target, MathF.Min(Time.DeltaTime * _inertia, 1f));
    }
}

/// <summary>The garage's turning platform: spins slowly while <see cref="Spinning"/>, on unscaled time.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float _speed = 8f;

    public bool Spinning { get; set; } = true;

    protected override void Update()
    {
        if (!Spinning) return;
        Transform.LocalRotation *= Quat.Euler(0f, _speed * Time.UnscaledDeltaTime, 0f);
    }
}
