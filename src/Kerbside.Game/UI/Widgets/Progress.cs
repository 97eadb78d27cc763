using System.Collections;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>The animated career bar: the new progress fills in over the old one, then the bar hides.</summary>
public sealed class Progress : Component
{
    public const float MoveCoeff = 0.05f;
    public const string CareerKey = "ui.window.pause.career";

    public Slider? _background;
    public Slider? _foreground;
    public Label? _value;
    public float _delay = 0.5f;
    public float _disableDelay = 1.5f;

    private Routine? _animation;

    public void Show(int total, float before, float after)
    {
        if (_background != null) _background.Value = after;
        if (_foreground != null) _foreground.Value = before;
        if (_value != null) _value.Text = string.Format(CultureInfo.InvariantCulture, UILocalization.Get(CareerKey), total);
        GameObject.SetActive(true);
        if (_animation != null) StopRoutine(_animation);
        _animation = StartRoutine(Animate(after));
    }

    public void Hide()
    {
        if (_animation != null) StopRoutine(_animation);
        _animation = null;
        GameObject.SetActive(false);
    }

    // Interface time throughout: the bar fills while the game is paused too.
    private IEnumerator Animate(float after)
    {
        yield return new WaitForSecondsRealtime(_delay);
        while (_foreground != null && _foreground.Value < after)
        {
            _foreground.Value = MathF.Min(after, _foreground.Value + MoveCoeff * Time.UnscaledDeltaTime);
            yield return null;
        }
        yield return new WaitForSecondsRealtime(_disableDelay);
        _animation = null;
        GameObject.SetActive(false);
    }
}

/// <summary>A button that trades a rewarded advertisement for the call place's amount of currency.</summary>
public sealed class InGameAdvertUI : Component
{
    public Economy.CurrencyType _currencyType = Economy.CurrencyType.Soft;
    public Economy.AdvertisingCallPlace _placeCallAdvertising = Economy.AdvertisingCallPlace.PauseMenu;
    public Button? _button;

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    public void OnClick() => Economy.BankAccount.TryAddForAd(_currencyType, _placeCallAdvertising, -1, null, null);
}
