using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Map;

/// <summary>
/// Full-screen fade to black and back. Survives scene loads so a fade started before a load ends after it.
/// <see cref="Alpha"/> is the cover: 0 clear, 1 fully black.
/// </summary>
public sealed class FaderController : SingletonComponent<FaderController>
{
    public Image? _imageFader;

    private Action? _onFaded;
    private Action? _onEnd;
    private Routine? _fade;

    private float _alpha;
    private bool _catchesInput;

    public float Alpha
    {
        get => _alpha;
        private set
        {
            _alpha = value;
            if (_imageFader != null) _imageFader.Alpha = value;
        }
    }

    /// <summary>True while a fade runs; the cover then swallows input.</summary>
    public bool CatchesInput
    {
        get => _catchesInput;
        private set
        {
            _catchesInput = value;
            if (_imageFader != null)
            {
                _imageFader.RaycastTarget = value;
                _imageFader.GameObject.SetActive(value);
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive) return;
        SceneManager.DontDestroyOnLoad(GameObject);
        if (_imageFader == null) _imageFader = BuildCover(Transform);
        CatchesInput = false;
        Alpha = 0f;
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
        StopRoutine(_fade);
        // A fade cut short still owes its callbacks; nobody is left waiting for a cover that never comes.
        var faded = _onFaded;
        var end = _onEnd;
        _onFaded = onFaded;
        _onEnd = onEnd;
        faded?.Invoke();
        end?.Invoke();
        _fade = StartRoutine(FadeRoutine(Math.Max(0f, duration) * 0.5f));
    }

    public void RemoveCallbacks()
    {
        _onFaded = null;
        _onEnd = null;
    }

    // Unscaled, so a fade also runs while the game is paused.
    private IEnumerator FadeRoutine(float half)
    {
        CatchesInput = true;
        var from = Alpha;
        for (var t = 0f; t < half; t += Time.UnscaledDeltaTime)
        {
            var k = t / half;
            Alpha = from + (1f - from) * k * k;
            yield return null;
        }
        Alpha = 1f;
        var faded = _onFaded;
        _onFaded = null;
        faded?.Invoke();
        for (var t = 0f; t < half; t += Time.UnscaledDeltaTime)
        {
            var k = t / half;
            Alpha = 1f - k * (2f - k);
            yield return null;
        }
        Alpha = 0f;
        CatchesInput = false;
        var end = _onEnd;
        _onEnd = null;
        end?.Invoke();
    }
}
