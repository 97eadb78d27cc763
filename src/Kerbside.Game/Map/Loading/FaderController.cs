using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Map;

/// <summary>
/// Full-screen fade to black and back. Survives scene loads so a fade started before a load ends after it, and runs
/// on real time so it also plays while the game is paused. <see cref="Alpha"/> is the cover: 0 clear, 1 fully black.
/// </summary>
public sealed class FaderController : SingletonComponent<FaderController>
{
    public Image? _imageFader;

    private Action? _onFaded;
    private Action? _onEnd;
    // Callbacks of fades that a newer fade cut short, run once that fade has covered the screen.
    private readonly List<(Action Callback, string What)> _owed = new();
    private Tween? _fade;
    private float _half;

    private float _alpha;
    private bool _catchesInput;

    public float Alpha
    {
        get => _alpha;
        private set
        {
            _alpha = value;
            if (_imageFader != null && _imageFader.IsAlive) _imageFader.Alpha = value;
        }
    }

    /// <summary>True while a fade runs; the cover then swallows input.</summary>
    public bool CatchesInput
    {
        get => _catchesInput;
        private set
        {
            _catchesInput = value;
            if (_imageFader != null && _imageFader.IsAlive)
            {
                _imageFader.RaycastTarget = value;
                _imageFader.GameObject.SetActive(value);
            }
        }
    }

    /// <summary>A fade is under way.</summary>
    public bool IsFading => _fade != null && _fade.IsActive;

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive) return;
        SceneManager.DontDestroyOnLoad(GameObject);
        if (_imageFader == null) _imageFader = BuildCover(Transform);
        CatchesInput = false;
        Alpha = 0f;
    }

    protected override void OnDestroy()
    {
        KillFade();
        base.OnDestroy();
    }

    // A black image over everything else on screen.
    private static Image BuildCover(Transform parent)
    {
        var canvas = UIFactory.Canvas("FaderCanvas", sortingOrder: 1000);
        canvas.Transform.SetParent(parent, false);
        var image = UIFactory.Image("Fader", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Color.Black);
        image.RectTransform.StretchToFill();
        return image;
    }

    /// <summary>Covers the screen over half of <paramref name="duration"/>, calls <paramref name="onFaded"/>, uncovers it, calls <paramref name="onEnd"/>.</summary>
    public void Fade(float duration, Action? onFaded, Action? onEnd)
    {
        KillFade();
        // A fade cut short still owes its callbacks, but only once the screen is covered again: a level load
        // waiting for the cover must not run while the picture is still visible. Each runs once.
        if (_onFaded != null) _owed.Add((_onFaded, "onFaded"));
        if (_onEnd != null) _owed.Add((_onEnd, "onEnd"));
        _onFaded = onFaded;
        _onEnd = onEnd;
        _half = MathF.Max(0f, duration) * 0.5f;
        CatchesInput = true;
        _fade = Step(1f, Ease.InQuad, Faded);
    }

    // Held on to for cutting short, so it must not be handed to another caller when it ends.
    private ValueTween<float> Step(float to, Ease ease, Action done)
        => Tweens.To(() => Alpha, v => Alpha = v, to, _half).SetEase(ease).SetUpdate(true).SetLink(this).SetRecyclable(false).OnComplete(done);

    public void RemoveCallbacks()
    {
        _onFaded = null;
        _onEnd = null;
        _owed.Clear();
    }

    private void Faded()
    {
        Alpha = 1f;
        var current = _fade;
        var owed = _owed.ToArray();
        _owed.Clear();
        foreach (var (callback, what) in owed) Invoke(callback, what);
        if (!IsAlive || !ReferenceEquals(current, _fade)) return;
        var faded = _onFaded;
        _onFaded = null;
        Invoke(faded, "onFaded");
        // The uncovering starts next frame, so the frame in which the caller swapped things is drawn fully black.
        if (!IsAlive || !ReferenceEquals(current, _fade)) return;
        _fade = Step(0f, Ease.OutQuad, Ended);
    }

    private void Ended()
    {
        Alpha = 0f;
        CatchesInput = false;
        var end = _onEnd;
        _onEnd = null;
        Invoke(end, "onEnd");
    }

    private void KillFade()
    {
        _fade?.Kill();
        _fade = null;
    }

    // A failing caller must not leave the screen black.
    private static void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[FaderController::Fade] " + what + " failed");
        }
    }
}
