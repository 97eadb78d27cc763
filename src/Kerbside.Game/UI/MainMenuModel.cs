using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.UI;

/// <summary>The garage camera's named views.</summary>
public enum CameraSpecialPoint
{
    Default = 0,
    Windows = 1,
    Wheels = 2,
}

/// <summary>One camera view of the garage: where the camera point goes and how it faces (Euler degrees).</summary>
[Serializable]
public sealed class Point
{
    public CameraSpecialPoint type;
    public Vector3 position;
    public Vector3 rotation;

    public Point() { }

    public Point(CameraSpecialPoint type, Vector3 position, Vector3 rotation)
    {
        this.type = type;
        this.position = position;
        this.rotation = rotation;
    }
}

/// <summary>
/// The garage's show model and camera point: shows a car with its look, previews paint, ride height and camber
/// while the player customises it, and moves the camera between views. Changes nothing stored. One per garage
/// scene: each visit to the scene makes a new one.
/// </summary>
public sealed class MainMenuModel : Component
{
    private sealed class Live
    {
        public MainMenuModel? Instance;
    }

    private static readonly Slot<Live> _state = GameState.Slot(static () => new Live());

    public Transform? _modelPoint;

    /// <summary>The transform the menu camera sits on.</summary>
    public Transform? _cameraPoint;

    public List<Point> _cameraPoints = new();

    private int _currentCarId = int.MinValue;
    private CarCustomizeHandler? _customizeHandler;
    private Action _onCarCustomizationChanged = static () => { };

    /// <summary>The preview differs from the current car's stored look.</summary>
    public event Action OnCarCustomizationChanged
    {
        add => AtomicEvent.Add(ref _onCarCustomizationChanged, value);
        remove => AtomicEvent.Remove(ref _onCarCustomizationChanged, value);
    }

    /// <summary>The garage view of the loaded garage scene, if any.</summary>
    public static MainMenuModel? Instance => _state.Value.Instance is { IsAlive: true } model ? model : null;

    public int CurrentCarId => _currentCarId;

    /// <summary>The platform the model stands on, if it stands on one.</summary>
    public Turntable? Turntable => _modelPoint?.GetComponentInParent<Turntable>();

    protected override void Awake() => _state.Value.Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_state.Value.Instance, this)) _state.Value.Instance = null;
    }
    public CarCustomizeHandler? CustomizeHandler => _customizeHandler;

    /// <summary>The shown model's root, if any.</summary>
    public GameObject? Model => _customizeHandler != null && _customizeHandler.IsAlive ? _customizeHandler.GameObject : null;

    public void SetCar(int carId)
    {
        var owned = PlayerGarage.IsHaveCar(carId);
        if (carId == _currentCarId)
        {
            if (owned) Apply(PlayerGarage.CurrentCustomizeSettings);
            return;
        }
        _currentCarId = carId;
        if (_modelPoint != null)
            for (var i = _modelPoint.ChildCount - 1; i >= 0; i--) DestroyImmediate(_modelPoint.GetChild(i).GameObject);
        _customizeHandler = null;
        var template = TemplateLoader.LoadCar(carId);
        if (template == null || _modelPoint == null) return;
        var model = Instantiate(template, _modelPoint);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        Pose(model);
        _customizeHandler = model.GetComponent<CarCustomizeHandler>();
        Apply(owned ? PlayerGarage.CurrentCustomizeSettings : PlayerGarage.DefaultCustomizeSettings(carId));
    }

    // A show model stands still: no physics and no driving.
    private static void Pose(GameObject model)
    {
        var body = model.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        foreach (var vehicle in model.GetComponentsInChildren<VehicleController>(true)) vehicle.Enabled = false;
    }

    private void Apply(CustomizeSettings settings)
    {
        if (_customizeHandler == null || !CarStorage.Instance.TryGetCar(_currentCarId, out var car)) return;
        _customizeHandler.ApplySettings(settings, car);
    }

    /// <summary>Paints the model's part and announces a change when the colour differs from the stored one.</summary>
    public void ApplyColor(CarPart part, Vector4 colour)
    {
        _customizeHandler?.FirstPainter(part)?.SetColor(colour);
        var stored = PlayerGarage.CurrentCustomizeSettings;
        Vector4 old;
        switch (part)
        {
            case CarPart.Body: old = stored.mainColor; break;
            case CarPart.Windows: old = stored.windowsColor; break;
            case CarPart.Wheels: old = stored.wheelsColor; break;
            default: return;
        }
        if ((Color)old != (Color)colour) _onCarCustomizationChanged();
    }

    /// <summary>Previews a ride height; a change is announced only when it differs from the stored height.</summary>
    public void ApplyHeight(float value)
    {
        _customizeHandler?.Clearance?.SerClearance(value);
        if (!SameValue(value, PlayerGarage.CurrentCustomizeSettings.clearance)) _onCarCustomizationChanged();
    }

    /// <summary>Previews a camber; a change is announced only when it differs from the stored camber.</summary>
    public void ApplyCamber(float value)
    {
        _customizeHandler?.Wheels?.ApplyWheelsAngle(value);
        if (!SameValue(value, PlayerGarage.CurrentCustomizeSettings.wheelsRotation)) _onCarCustomizationChanged();
    }

    /// <summary>Equal for a slider: differences below a millionth are rounding.</summary>
    public static bool SameValue(float a, float b) => MathF.Abs(a - b) < 1e-6f;

    /// <summary>Puts the stored look of the current car back on the model, dropping the preview.</summary>
    public void ApplyCustomizeSettings()
    {
        if (PlayerGarage.IsHaveCar(_currentCarId)) Apply(PlayerGarage.CurrentCustomizeSettings);
    }

    public void MoveCameraToPoint(CameraSpecialPoint point)
    {
        if (_cameraPoint == null) return;
        foreach (var p in _cameraPoints)
        {
            if (p.type != point) continue;
            _cameraPoint.LocalPosition = p.position;
            _cameraPoint.LocalRotation = Quat.Euler(p.rotation.X, p.rotation.Y, p.rotation.Z);
            return;
        }
    }

    /// <summary>The view for a car part: windows and wheels have their own, the rest the default.</summary>
    public static CameraSpecialPoint PointFor(CarPart part) => part switch
    {
        CarPart.Windows => CameraSpecialPoint.Windows,
        CarPart.Wheels => CameraSpecialPoint.Wheels,
        _ => CameraSpecialPoint.Default,
    };
}
