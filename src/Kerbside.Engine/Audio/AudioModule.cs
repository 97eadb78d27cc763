using System.Numerics;
using Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// The software mixer. Every source's clip is resampled, ramped and panned here on the main thread; a change of
/// pitch or volume is ramped over <see cref="BlockFrames"/> so it can change every frame without zipper noise.
/// With a sound card the result feeds one Raylib audio stream; without one (headless, tests, a failed device)
/// the mixer advances with the frame clock into a capture buffer that shows what would have been heard. There
/// voices move on every frame, but their samples are only worked out when someone reads the capture.
/// </summary>
public sealed class AudioModule : EngineModule
{
    public const int SampleRate = 48000;
    public const int OutputChannels = 2;
    /// <summary>Frames over which a change of gain or pitch is ramped.</summary>
    public const int BlockFrames = 256;
    public const int MaxVoices = 128;
    /// <summary>Frames per device sub-buffer (Raylib double-buffers the stream: latency is one to two of these).</summary>
    public const int DeviceBufferFrames = 2048;
    /// <summary>Longest stretch the headless mixer catches up in one frame; a longer pause is skipped.</summary>
    public const int MaxCatchUpFrames = SampleRate * 10;

    // Below this gain (-100 dB) a voice adds nothing anyone could hear, so its samples are not read.
    private const float SilentGain = 1e-5f;

    // How far a fully panned 3-D source leans: the far ear keeps a little, as a real head would.
    private const float PanWidth = 0.85f;

    private static bool s_deviceFailed;

    private readonly Voice[] _pool = new Voice[MaxVoices];
    private readonly Stack<Voice> _free = new(MaxVoices);
    private readonly List<Voice> _active = new(MaxVoices);
    private readonly List<AudioListener> _listeners = new();
    private readonly CaptureBuffer _capture;
    private int _nextVoiceId;
    private double _pendingFrames;
    private float _masterVolume = 1f;
    private bool _poolWarned;

    private AudioStream _stream;
    private bool _streamOpen;
    private bool _ownsDevice;
    private float[]? _deviceBuffer;

    public AudioModule() : this(!EngineLoop.Headless) { }

    /// <param name="useDevice">Try the sound card; false keeps everything in memory.</param>
    public AudioModule(bool useDevice, int captureFrames = SampleRate * 2)
    {
        for (var i = MaxVoices - 1; i >= 0; i--)
        {
            _pool[i] = new Voice();
            _free.Push(_pool[i]);
        }
        _capture = new CaptureBuffer(captureFrames);
        if (useDevice) OpenDevice();
        AutoAdvance = !_streamOpen;
    }

    public override int Order => 900;

    /// <summary>The module of the running engine, registered on first use.</summary>
    public static AudioModule Instance
    {
        get
        {
            var module = EngineLoop.GetModule<AudioModule>();
            if (module == null)
            {
                module = new AudioModule();
                EngineLoop.AddModule(module);
            }
            return module;
        }
    }

    /// <summary>The registered module, without creating one (for tear-down paths).</summary>
    internal static AudioModule? Current => EngineLoop.GetModule<AudioModule>();

    /// <summary>Mixer used by sources without an output group (they go to its Master).</summary>
    public AudioMixer Mixer { get; set; } = AudioMixer.CreateDefault();

    /// <summary>Overall gain 0..1 after every group.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences everything while sources keep their place (advertisements mute the game).</summary>
    public bool Muted { get; set; }

    /// <summary>A Raylib audio stream is open and being fed.</summary>
    public bool HasDevice => _streamOpen;

    /// <summary>Without a device: mix as much audio each frame as real time passed. Off leaves advancing to <see cref="Advance"/>.</summary>
    public bool AutoAdvance { get; set; }

    public long FramesMixed { get; private set; }
    public int ActiveVoiceCount => _active.Count;
    public int CaptureCapacityFrames => _capture.CapacityFrames;
    public int CapturedFrames => _capture.Count;

    /// <summary>The listener heard through: the most recently enabled one.</summary>
    public AudioListener? ActiveListener => _listeners.Count == 0 ? null : _listeners[^1];

    // ---- frame hooks ----

    public override void EndFrame()
    {
        if (_streamOpen)
        {
            PumpDevice();
            return;
        }
        if (!AutoAdvance) return;
        _pendingFrames += Time.UnscaledDeltaTime * (double)SampleRate;
        // Frame times are floats: 0.02 s is a hair under 960 frames, which must still count as 960.
        var frames = (int)Math.Min(_pendingFrames + 1e-3, MaxCatchUpFrames);
        _pendingFrames = _pendingFrames > MaxCatchUpFrames ? 0 : _pendingFrames - frames;
        Advance(frames);
    }

    public override void Shutdown()
    {
        for (var i = _active.Count - 1; i >= 0; i--) Free(i);
        _listeners.Clear();
        CloseDevice();
    }

    // ---- mixing entry points ----

    /// <summary>Mixes <paramref name="frames"/> frames into the capture buffer, moving every voice on (the samples are worked out when the capture is read).</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        Listening(out var master, out var listenerPos, out var listenerRight);
        _capture.BeginSegment(frames);
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var alive = PlanVoice(_active[i], frames, master, listenerPos, listenerRight, out var segment);
            if (segment.Samples != null) _capture.Add(segment);
            if (!alive) Free(i);
        }
        _capture.EndSegment();
        FramesMixed += frames;
    }

    /// <summary>Mixes the next <paramref name="frames"/> interleaved stereo frames into <paramref name="buffer"/> (overwriting it).</summary>
    public void MixInto(float[] buffer, int frames) => MixInto(buffer.AsSpan(), frames);

    public void MixInto(Span<float> buffer, int frames)
    {
        if (frames < 0 || buffer.Length < frames * OutputChannels)
            throw new ArgumentException($"the buffer holds {buffer.Length / OutputChannels} stereo frames, {frames} asked", nameof(buffer));
        var output = buffer[..(frames * OutputChannels)];
        output.Clear();
        if (frames == 0) return;
        Listening(out var master, out var listenerPos, out var listenerRight);
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var alive = PlanVoice(_active[i], frames, master, listenerPos, listenerRight, out var segment);
            if (segment.Samples != null) segment.Render(output);
            if (!alive) Free(i);
        }
        CaptureBuffer.Limit(output);
        _capture.Write(output);
        FramesMixed += frames;
    }

    /// <summary>Copies the most recent captured frames (interleaved stereo, oldest first) into <paramref name="destination"/>; returns the frames copied.</summary>
    public int CopyCapture(Span<float> destination) => _capture.CopyTo(destination);

    /// <summary>The last <paramref name="frames"/> captured frames as a new array (fewer when less was mixed).</summary>
    public float[] GetCapture(int frames)
    {
        var buffer = new float[Math.Min(frames, _capture.Count) * OutputChannels];
        CopyCapture(buffer);
        return buffer;
    }

    public void ClearCapture() => _capture.Clear();

    /// <summary>Works out the captured stretches not read yet (before a clip they read from changes).</summary>
    internal void RenderCapture() => _capture.Render();

    // ---- voices (used by AudioSource) ----

    internal Voice? StartVoice(AudioSource owner, AudioClip clip, bool oneShot, float volumeScale, double startFrame)
    {
        var voice = Allocate();
        if (voice == null) return null;
        voice.Owner = owner;
        voice.Clip = clip;
        voice.OneShot = oneShot;
        voice.VolumeScale = volumeScale;
        voice.Position = Math.Clamp(startFrame, 0, Math.Max(0, clip.FrameCount - 1));
        voice.Fresh = true;
        return voice;
    }

    /// <summary>Fades out and frees every voice of the source (the main one only when <paramref name="mainOnly"/>).</summary>
    internal void ReleaseVoices(AudioSource owner, bool mainOnly)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            if (v.Owner == owner && !v.Releasing && (!mainOnly || !v.OneShot)) v.Releasing = true;
        }
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
        if (_listeners.Count > 1)
            Log.Warning($"[AudioListener::OnEnable] {_listeners.Count} audio listeners are enabled; hearing through the one on {listener.GameObject.Name}");
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    private Voice? Allocate()
    {
        if (_free.Count == 0) StealVoice();
        if (_free.Count == 0)
        {
            if (!_poolWarned) Log.Warning($"[AudioModule::Allocate] all {MaxVoices} voices are busy; new sounds are dropped");
            _poolWarned = true;
            return null;
        }
        var voice = _free.Pop();
        voice.Reset();
        voice.Active = true;
        voice.Id = ++_nextVoiceId;
        _active.Add(voice);
        return voice;
    }

    // A full pool gives up the oldest fading or one-shot voice; looping sources keep theirs.
    private void StealVoice()
    {
        var best = -1;
        for (var i = 0; i < _active.Count; i++)
        {
            var v = _active[i];
            if (!v.Releasing && !v.OneShot) continue;
            if (best < 0 || (v.Releasing && !_active[best].Releasing) || (v.Releasing == _active[best].Releasing && v.Id < _active[best].Id)) best = i;
        }
        if (best >= 0) Free(best);
    }

    private void Free(int activeIndex)
    {
        var v = _active[activeIndex];
        var last = _active.Count - 1;
        _active[activeIndex] = _active[last];
        _active.RemoveAt(last);
        v.Reset();
        _free.Push(v);
    }

    // ---- the mixer ----

    private void Listening(out float master, out Vector3 listenerPos, out Vector3 listenerRight)
    {
        listenerPos = Vector3.Zero;
        listenerRight = Vector3.UnitX;
        var listener = ActiveListener;
        if (listener != null && listener.IsAlive)
        {
            listenerPos = listener.Transform.Position;
            listenerRight = listener.Transform.Right;
        }
        master = Muted ? 0f : _masterVolume;
    }

    /// <summary>
    /// Moves one voice on by <paramref name="frames"/> and fills <paramref name="segment"/> with what it adds (no
    /// samples when nothing is heard); false when the voice is finished. Sources are read once: they cannot change
    /// within one call, so a change ramps over the first block and then holds.
    /// </summary>
    private bool PlanVoice(Voice v, int frames, float master, Vector3 listenerPos, Vector3 listenerRight, out VoiceSegment segment)
    {
        segment = default;
        var clip = v.Clip;
        var owner = v.Owner;
        if (clip == null || clip.FrameCount == 0 || owner == null) return false;
        if (!owner.IsAlive) v.Releasing = true;

        float targetLeft = 0f, targetRight = 0f;
        var targetStep = v.Step;
        var frozen = false;
        if (!v.Releasing)
        {
            targetStep = owner.Pitch * clip.Frequency / (double)SampleRate;
            v.Looping = !v.OneShot && owner.Loop;
            if (owner.IsPaused) frozen = true;
            else ComputeGains(owner, v, master, listenerPos, listenerRight, out targetLeft, out targetRight);
        }
        if (v.Fresh)
        {
            v.Fresh = false;
            v.Step = targetStep;
            // A clip entered mid-wave (a loop restarted, a seek) fades in over the block; one that starts
            // from silence keeps its attack sharp.
            var softStart = StartsLoud(clip, v.Position);
            v.GainLeft = softStart ? 0f : targetLeft;
            v.GainRight = softStart ? 0f : targetRight;
        }
        // A paused voice fades out over one block and then holds its place.
        if (frozen && v.GainLeft == 0f && v.GainRight == 0f) return true;
        if (v.Releasing && v.GainLeft == 0f && v.GainRight == 0f) return false;

        var silentNow = v.GainLeft < SilentGain && v.GainRight < SilentGain;
        var silentAfter = targetLeft < SilentGain && targetRight < SilentGain;
        if (frozen && silentNow)
        {
            v.GainLeft = v.GainRight = 0f;
            return true;
        }

        var ramp = Math.Min(frames, BlockFrames);
        var inv = 1f / ramp;
        var dstep = (targetStep - v.Step) * inv;
        // Paused and stopped voices end with their fade; a voice turned down to silence moves on unheard.
        var moving = frozen || v.Releasing ? ramp : frames;
        // Silent now and through the ramp: only the read position moves on.
        if (!silentNow || !silentAfter)
        {
            segment = new VoiceSegment
            {
                Samples = clip.Samples,
                ClipFrames = clip.FrameCount,
                Stereo = clip.Channels == 2,
                Loop = v.Looping,
                Position = v.Position,
                Step = v.Step,
                StepDelta = dstep,
                TargetStep = targetStep,
                GainLeft = v.GainLeft,
                GainRight = v.GainRight,
                GainLeftDelta = (targetLeft - v.GainLeft) * inv,
                GainRightDelta = (targetRight - v.GainRight) * inv,
                TargetLeft = targetLeft,
                TargetRight = targetRight,
                RampFrames = ramp,
                HoldFrames = silentAfter ? 0 : moving - ramp,
            };
        }

        // The ramped speed adds up to ramp * step plus the triangle of its deltas.
        var pos = v.Position + ramp * v.Step + dstep * (ramp * (ramp - 1) * 0.5) + (moving - ramp) * targetStep;
        var alive = true;
        if (pos >= clip.FrameCount)
        {
            if (v.Looping) pos %= clip.FrameCount;
            else alive = false;
        }
        v.Position = pos;
        v.Step = targetStep;
        v.GainLeft = targetLeft;
        v.GainRight = targetRight;
        return alive && !v.Releasing;
    }

    private static bool StartsLoud(AudioClip clip, double position)
    {
        var i = (int)position * clip.Channels;
        var loud = Math.Abs(clip.Samples[i]);
        if (clip.Channels == 2) loud = Math.Max(loud, Math.Abs(clip.Samples[i + 1]));
        return loud > 0.02f;
    }

    private void ComputeGains(AudioSource s, Voice v, float master, Vector3 listenerPos, Vector3 listenerRight, out float left, out float right)
    {
        left = right = 0f;
        if (s.Mute) return;
        var group = s.OutputGroup ?? Mixer.Master;
        var gain = s.Volume * v.VolumeScale * group.EffectiveVolume * master;
        if (gain <= 0f) return;

        // 2-D part: a plain balance control.
        var pan = s.PanStereo;
        var left2 = pan > 0f ? 1f - pan : 1f;
        var right2 = pan < 0f ? 1f + pan : 1f;

        var blend = s.SpatialBlend;
        float left3 = 0f, right3 = 0f;
        if (blend > 0f)
        {
            var offset = s.Transform.Position - listenerPos;
            var distance = offset.Length();
            var attenuation = Attenuation(s, distance);
            var p = distance > 1e-4f ? Vector3.Dot(offset / distance, listenerRight) * PanWidth : 0f;
            // Constant power, scaled so a centred source keeps full gain in both ears.
            var angle = (p + 1f) * (MathF.PI / 4f);
            left3 = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Cos(angle)) * attenuation;
            right3 = MathF.Min(1f, MathF.Sqrt(2f) * MathF.Sin(angle)) * attenuation;
        }
        left = gain * ((1f - blend) * left2 + blend * left3);
        right = gain * ((1f - blend) * right2 + blend * right3);
    }

    internal static float Attenuation(AudioSource s, float distance)
    {
        var min = Math.Max(s.MinDistance, 1e-3f);
        var max = Math.Max(s.MaxDistance, min);
        if (distance <= min) return 1f;
        if (s.RolloffMode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        // Inverse distance, which stops falling at the maximum distance.
        return min / Math.Min(distance, max);
    }

    // ---- the sound card ----

    private void OpenDevice()
    {
        if (s_deviceFailed) return;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                RaylibLog.Install();
                AlsaErrors.Silence();
                Raylib.InitAudioDevice();
                _ownsDevice = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                DeviceFailed("no audio device could be opened");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(DeviceBufferFrames);
            _stream = Raylib.LoadAudioStream(SampleRate, 32, OutputChannels);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                DeviceFailed("the audio stream could not be created");
                return;
            }
            _deviceBuffer = new float[DeviceBufferFrames * OutputChannels];
            Raylib.PlayAudioStream(_stream);
            _streamOpen = true;
            Log.Info($"[AudioModule::OpenDevice] audio out: {SampleRate} Hz stereo float, {DeviceBufferFrames}-frame buffers");
        }
        catch (Exception e)
        {
            // Whatever goes wrong down there (no native library, no driver), the game plays on silently.
            DeviceFailed(e.Message);
        }
    }

    private void DeviceFailed(string why)
    {
        s_deviceFailed = true;
        Log.Warning($"[AudioModule::OpenDevice] {why}; sound is mixed in memory only");
        CloseDevice();
    }

    private unsafe void PumpDevice()
    {
        var buffer = _deviceBuffer!;
        // Raylib double-buffers: at most two halves can be free at once.
        for (var guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            MixInto(buffer, DeviceBufferFrames);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(_stream, p, DeviceBufferFrames);
        }
    }

    private void CloseDevice()
    {
        try
        {
            if (_streamOpen)
            {
                Raylib.StopAudioStream(_stream);
                Raylib.UnloadAudioStream(_stream);
            }
            if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        }
        catch (Exception e)
        {
            Log.Warning($"[AudioModule::CloseDevice] {e.Message}");
        }
        _streamOpen = false;
        _ownsDevice = false;
        _stream = default;
    }
}
