using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Startup;

/// <summary>The start-up progress: "n/max" and a slider that eases to each new step's number.</summary>
public sealed class StartupBar : Component
{
    public Label? _titleLabel;
    public Slider? _progressSlider;

    private Sequence? _sequence;

    public void Setup(in int minValue, in int maxValue)
    {
        if (_progressSlider == null) return;
        _progressSlider.WholeNumbers = false;
        _progressSlider.MinValue = minValue;
        _progressSlider.MaxValue = maxValue;
        _progressSlider.Value = minValue;
    }

    public void Process(int value)
    {
        var slider = _progressSlider;
        if (_titleLabel != null)
            _titleLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", value, slider != null ? (int)slider.MaxValue : value);
        Kill();
        if (slider == null || value == 0) return;
        // Slow while far behind, quick once the bar has caught up: the step's share of the way already covered.
        var duration = slider.Value / value;
        _sequence = Tweens.Sequence();
        _sequence.Append(Tweens.To(() => slider.Value, v => slider.Value = v, value, duration));
        // Held on to for IsPlaying, so it must not be handed to another caller when it ends.
        _sequence.SetLink(this).SetRecyclable(false);
    }

    public bool IsPlaying() => _sequence != null && _sequence.IsActive;

    /// <summary>Stops the slider where it is.</summary>
    public void Kill()
    {
        _sequence?.Kill();
        _sequence = null;
    }

    public float Value => _progressSlider?.Value ?? 0f;

    public string Title => _titleLabel?.Text ?? "";
}
