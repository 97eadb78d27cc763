/*
 * Runs a timed label sequence as one routine, which StartCountdown replaces and StopCountdown
 * cancels. Counting sets the texts through Show, while Update separately scales whatever label is
 * visible. The held routine tells IsCounting whether a sequence is under way, the closing "go"
 * second included.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Races;

/// <summary>The start countdown: "ready" for a second, then 3, 2, 1, then "go" for a second; the label pulses meanwhile.</summary>
public sealed class Countdown : Component
{
    public const float TickDuration = 1f;
    public const string ReadyKey = "ui.race.ready.header";
    public const string StartKey = "ui.race.start.header";

    private static readonly string[] Numbers = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public Label? _countdownLabel;
    private readonly Vector3 _startScale = new(0.2f, 0.2f, 0.2f);
    private Routine? _routine;
    private float _pulse;

    public bool IsCounting => _routine != null && !_routine.IsDone;
    public string Shown => _countdownLabel != null && _countdownLabel.GameObject.ActiveSelf ? _countdownLabel.Text : "";

    protected override void Start()
    {
        // A countdown may be requested before Start runs; hiding the label then would blank its
        // first text.
        if (_routine == null) HideLabel();
    }

    public void StartCountdown(int startNumber, Action? completed)
    {
        // Ends any earlier run first, so two routines never write to the label and the replaced
        // run's callback is not called.
        StopCountdown();
        _routine = StartRoutine(Counting(startNumber, completed));
    }

    public void StopCountdown()
    {
        _routine?.Stop();
        _routine = null;
        HideLabel();
    }

    private IEnumerator Counting(int startNumber, Action? completed)
    {
        Show(RaceLocale.Get(ReadyKey));
        yield return Yielders.WaitForSeconds(TickDuration);
        // From 3, the callback comes four ticks after the start; from 0 or less the loop is
        // skipped and it follows "ready" directly.
        for (var n = startNumber; n > 0; n--)
        {
            Show(n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture));
            yield return Yielders.WaitForSeconds(TickDuration);
        }
        completed?.Invoke();
        Show(RaceLocale.Get(StartKey));
        yield return Yielders.WaitForSeconds(TickDuration);
        HideLabel();
        _routine = null;
    }

    private void Show(string text)
    {
        if (_countdownLabel == null) return;
        _countdownLabel.Text = text;
        _countdownLabel.GameObject.SetActive(true);
        _pulse = 0f;
    }

    private void HideLabel() => _countdownLabel?.GameObject.SetActive(false);

    // The pulse: from the start scale up to full size over a tick, again and again.
    protected override void Update()
    {
        if (_countdownLabel == null || !_countdownLabel.GameObject.ActiveSelf) return;
        // The remainder carries over the wrap: 0.95 plus 0.1 gives 0.05. A pulse of 0.5 means
        // scale 0.6.
        _pulse = (_pulse + Time.DeltaTime / TickDuration) % 1f;
        _countdownLabel.Transform.LocalScale = Vector3.Lerp(_startScale, Vector3.One, _pulse);
    }
}
