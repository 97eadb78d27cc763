using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using CatalogueCar = Kerbside.Game.Garage.CarData;

namespace Kerbside.Game.Vehicle;

public enum CarPart
{
    None = 0,
    Body = 1,
    Windows = 2,
    Wheels = 3,
}

/// <summary>Turns a car's customisation record into its look: wheels, camber, ride height and paint.</summary>
public sealed class CarCustomizeHandler : Component
{
    public List<CarPartPainter> Painters = new();
    public CarClearance? Clearance;
    public CarWheels? Wheels;

    protected override void OnEnable()
    {
        if (Wheels != null) Wheels.WheelsSetuped += OnWheelsSetuped;
    }

    protected override void OnDisable()
    {
        if (Wheels != null) Wheels.WheelsSetuped -= OnWheelsSetuped;
    }

    public void ApplySettings(CustomizeSettings settings, CatalogueCar carData)
    {
        Wheels?.SetupWheels(settings.wheelId, carData.Wheels.WheelSize);
        Wheels?.ApplyWheelsAngle(settings.wheelsRotation);
        Clearance?.SerClearance(settings.clearance);
        FirstPainter(CarPart.Body)?.SetColor(settings.mainColor);
        FirstPainter(CarPart.Windows)?.SetColor(settings.windowsColor);
        FirstPainter(CarPart.Wheels)?.SetColor(settings.wheelsColor);
    }

    public CarPartPainter? FirstPainter(CarPart part)
    {
        foreach (var p in Painters)
            if (p != null && p.Part == part) return p;
        return null;
    }

    // New wheel models bring new rims: the rim painter has to reach them.
    private void OnWheelsSetuped(List<WheelView> views)
    {
        var rims = FirstPainter(CarPart.Wheels);
        if (rims == null) return;
        foreach (var v in views)
        {
            if (v.Disc == null) continue;
            rims.AddRenderersUnder(v.Disc);
        }
    }
}

/// <summary>Paints one part of the car: every material of its renderers, or the one whose name matches.</summary>
[Serializable]
public sealed class CarPartPainter
{
    public List<MeshRenderer> Renderers = new();
    public CarPart Part;
    public string? _targetNameMaterial;

    public CarPartPainter() { }

    public CarPartPainter(CarPart part, string? targetNameMaterial, params MeshRenderer[] renderers)
    {
        Part = part;
        _targetNameMaterial = targetNameMaterial;
        Renderers.AddRange(renderers);
    }

    /// <summary>Takes the colour's red, green and blue; each material keeps its own transparency.</summary>
    public void SetColor(Vector4 colour)
    {
        foreach (var r in Renderers)
        {
            if (r == null || !r.IsAlive) continue;
            var materials = r.Materials;
            if (_targetNameMaterial == null)
            {
                foreach (var m in materials) Paint(m, colour);
                continue;
            }
            foreach (var m in materials)
                if (m != null && m.Name.Contains(_targetNameMaterial, StringComparison.Ordinal))
                {
                    Paint(m, colour);
                    break;
                }
        }
    }

    /// <summary>Adds every renderer under <paramref name="t"/>.</summary>
    public void AddRenderersUnder(Transform t) => Renderers.AddRange(t.GetComponentsInChildren<MeshRenderer>(true));

    private static void Paint(Material? m, Vector4 colour)
    {
        if (m == null) return;
        var own = m.Color;
        m.Color = new Color(colour.X, colour.Y, colour.Z, own.A);
    }
}

/// <summary>Builds the chosen wheel models on the car's wheels and sets their camber.</summary>
public sealed class CarWheels : Component
{
    public const string WheelPathFormat = "Wheels/P_Wheel_{0}";

    public Wheel[] _wheelsPoints = [];
    private int _currentWheels;
    private readonly List<WheelView> _built = new();

    public int CurrentWheels => _currentWheels;
    public IReadOnlyList<WheelView> Built => _built;

    public event Action<List<WheelView>> WheelsSetuped = static _ => { };

    public static string WheelPath(int wheelId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, WheelPathFormat, wheelId);

    public void SetupWheels(int wheelId, float size)
    {
        if (wheelId == _currentWheels) return;
        var template = TemplateLoader.Load<GameObject>(WheelPath(wheelId));
        if (template == null) return;
        _currentWheels = wheelId;
        // The previous models go, so a change of wheels never leaves two sets on the car.
        foreach (var old in _built)
            if (old != null && old.IsAlive) DestroyImmediate(old.GameObject);
        _built.Clear();
        var created = new List<WheelView>(_wheelsPoints.Length);
        foreach (var wheel in _wheelsPoints)
        {
            if (wheel == null) continue;
            var copy = Instantiate(template, wheel.Transform.Position, Quaternion.Identity, wheel.Transform);
            copy.Transform.SetAsFirstSibling();
            copy.Transform.LocalScale = new Vector3(size);
            var view = copy.GetComponent<WheelView>();
            if (view == null) continue;
            wheel.WheelView = view.Disc;
            wheel.WheelHub = view.Brake;
            // Templates are never woken: a wheel initialises when its car comes to life.
            if (!wheel.GameObject.IsTemplate) wheel.Init();
            created.Add(view);
        }
        _built.AddRange(created);
        WheelsSetuped(created);
    }

    /// <summary>Camber in degrees on every wheel's model; a positive angle also moves it outward by r·tan(angle).</summary>
    public void ApplyWheelsAngle(float angle)
    {
        foreach (var wheel in _wheelsPoints)
        {
            if (wheel == null || wheel.Transform.ChildCount == 0) continue;
            var child = wheel.Transform.GetChild(0);
            child.LocalRotation = Quat.Euler(0f, 0f, angle);
            var r = wheel.GetComponent<WheelCollider>()?.Radius ?? 0f;
            child.LocalPosition = angle > 0f ? new Vector3(r * MathF.Tan(angle * Mathf.Deg2Rad), 0f, 0f) : Vector3.Zero;
        }
    }
}

/// <summary>The visible parts of a wheel model.</summary>
public sealed class WheelView : Component
{
    public Transform? Disc;
    public Transform? Brake;
}

/// <summary>Ride height: every clearance point takes the height as its local y.</summary>
public sealed class CarClearance : Component
{
    public List<Transform> _clearancePoints = new();

    public void SerClearance(float height)
    {
        foreach (var p in _clearancePoints)
        {
            if (p == null) continue;
            var lp = p.LocalPosition;
            p.LocalPosition = new Vector3(lp.X, height, lp.Z);
        }
    }
}
