using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>Builds the follow camera's nested transforms with the lens at the end of the chain.</summary>
public static class CameraRig
{
    public const string WindClipPath = "Sounds/Camera/Wind";
    private static bool _windRegistered;

    /// <summary>
    /// Root (the controller) → yaw pivot → pitch pivot → view → shake → lens. The lens carries the obstacle test;
    /// the caller adds the drawing camera to <see cref="CameraController"/>'s lens object.
    /// </summary>
    public static CameraController Create(List<CameraPreset>? presets = null, Transform? parent = null)
    {
        using (CreationBatch.Begin())
        {
            var root = new GameObject("CameraRig", parent);
            var yaw = new GameObject("HorizontalRotation", root.Transform);
            var pitch = new GameObject("VerticalRotation", yaw.Transform);
            var view = new GameObject("CameraView", pitch.Transform);
            var shake = new GameObject("CameraShake", view.Transform);
            var lens = new GameObject("Lens", shake.Transform);
            // The rig first: its late update places the pivot, then the lens tests from there in the same frame.
            var rig = root.AddComponent<CameraController>();
            var raycaster = lens.AddComponent<CameraDistanceRaycaster>();
            raycaster._target = lens.Transform;
            raycaster._startRaycastPoint = pitch.Transform;
            rig.CameraPresets = presets ?? CameraPreset.DefaultChaseSet();
            rig.HorizontalRotation = yaw.Transform;
            rig.VerticalRotation = pitch.Transform;
            rig.CameraViewTransform = view.Transform;
            rig.CameraShakeTransform = shake.Transform;
            rig._distanceRaycaster = raycaster;
            var wind = root.AddComponent<AudioSource>();
            wind.PlayOnAwake = false;
            wind.Loop = true;
            wind.Volume = 0f;
            wind.SpatialBlend = 0f;
            if (!_windRegistered)
            {
                AudioClip.Register(WindClipPath, () => SoundSynth.Wind());
                _windRegistered = true;
            }
            wind.Clip = AudioClip.Load(WindClipPath);
            rig.SpeedWindSource = wind;
            return rig;
        }
    }

    public static Transform Lens(CameraController rig) => rig.CameraShakeTransform.GetChild(0);
}
