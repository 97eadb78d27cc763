using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>One view of the follow camera: where the view sits for the smallest and largest car, and how it moves.</summary>
[Serializable]
public sealed class CameraPreset
{
    public string PresetName = "";
    public bool IsFirstPerson;
    public float LookingBackLimitAngle = 170f;
    public float LookingBackXOffset = 0.15f;
    /// <summary>Marker of the view pose for the smallest car; read once by <see cref="Init"/> and then destroyed.</summary>
    public Transform? MinCameraLocalPosition;
    public Transform? MaxCameraLocalPosition;
    public Vector3 VelocityOffset;
    public float MinTargetVehicleSize = 5f;
    public float MaxTargetVehicleSize = 40f;
    public bool EnableGForceOffset;
    public float AccelerationGForceMultiplier = 20f;
    public float BrakeGForceMultiplier = 10f;
    public float GForceLerp = 0.01f;
    public bool EnableRotation;
    public bool OnlyYRotation;
    public float MinVerticalAngle = -15f;
    public float MaxVerticalAngle = 40f;
    public float SetRotationSpeed = 5f;
    public float AdditionalRotationMultiplier = 0.5f;
    public bool EnableShake = true;
    public Vector2 ShakeCameraRadius = new(0.08f, 0.08f);
    public float ShakeSpeed = 1f;
    public float MinSpeedForStartShake = 15f;
    public float MaxSpeedForMaxShake = 60f;

    private Vector3 _minPos, _maxPos;
    private Quaternion _minRot = Quaternion.Identity, _maxRot = Quaternion.Identity;

    public Vector3 GetMinLocalPosition => _minPos;
    public Quaternion GetMinLocalRotation => _minRot;
    public Vector3 GetMaxLocalPosition => _maxPos;
    public Quaternion GetMaxLocalRotation => _maxRot;

    /// <summary>Sets the two view poses directly, for presets built in code rather than from markers.</summary>
    public CameraPreset WithPoses(Vector3 minPos, Quaternion minRot, Vector3 maxPos, Quaternion maxRot)
    {
        _minPos = minPos;
        _minRot = minRot;
        _maxPos = maxPos;
        _maxRot = maxRot;
        return this;
    }

    /// <summary>Copies the markers' poses and destroys the markers.</summary>
    public void Init()
    {
        if (!IsFirstPerson && MinCameraLocalPosition != null)
        {
            _minPos = MinCameraLocalPosition.LocalPosition;
            _minRot = MinCameraLocalPosition.LocalRotation;
            if (MaxCameraLocalPosition != null)
            {
                _maxPos = MaxCameraLocalPosition.LocalPosition;
                _maxRot = MaxCameraLocalPosition.LocalRotation;
            }
            else
            {
                _maxPos = _minPos;
                _maxRot = _minRot;
            }
        }
        if (MinCameraLocalPosition != null) EngineObject.Destroy(MinCameraLocalPosition.GameObject);
        if (MaxCameraLocalPosition != null) EngineObject.Destroy(MaxCameraLocalPosition.GameObject);
        MinCameraLocalPosition = null;
        MaxCameraLocalPosition = null;
    }

    /// <summary>Where the size lies between the smallest and largest car, 0..1; 0 when the range is empty.</summary>
    public float SizeBlend(float size) => CameraMath.InverseLerpSafe(MinTargetVehicleSize, MaxTargetVehicleSize, size);

    public Vector3 GetLocalPosition(float size) => IsFirstPerson ? Vector3.Zero : Vector3.Lerp(_minPos, _maxPos, SizeBlend(size));

    public Quaternion GetLocalRotation(float size) => IsFirstPerson ? Quaternion.Identity : Quaternion.Slerp(_minRot, _maxRot, SizeBlend(size));

    /// <summary>The views the City's player camera offers: three chase distances and the driver's seat.</summary>
    public static List<CameraPreset> DefaultChaseSet() => new()
    {
        Chase("Near", new Vector3(0, 1.9f, -5.2f), 10f, new Vector3(0, 2.6f, -9f)),
        Chase("Far", new Vector3(0, 2.5f, -7.5f), 11f, new Vector3(0, 3.4f, -12f)),
        Chase("VeryFar", new Vector3(0, 3.6f, -11f), 13f, new Vector3(0, 5f, -17f)),
        new CameraPreset { PresetName = "FirstPerson", IsFirstPerson = true, EnableRotation = true, EnableShake = true, ShakeCameraRadius = new Vector2(0.02f, 0.02f) },
    };

    private static CameraPreset Chase(string name, Vector3 pos, float pitch, Vector3 farPos) => new CameraPreset
    {
        PresetName = name,
        EnableRotation = true,
        EnableGForceOffset = true,
        VelocityOffset = new Vector3(0, 0.004f, -0.025f),
        AccelerationGForceMultiplier = 20f,
        BrakeGForceMultiplier = 10f,
        GForceLerp = 2f,
    }.WithPoses(pos, Quat.Euler(pitch, 0, 0), farPos, Quat.Euler(pitch, 0, 0));
}
