/*
 * Paints one daily task and turns clicks on its buttons into events. Fill stores the task and sets
 * the widgets from it, while Awake binds the buttons to the two click handlers, which raise the
 * events with the stored task. The row changes nothing on the task itself: a listener does that
 * and calls Fill again to show the result.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;

namespace Kerbside.Game.UI;

/// <summary>One row of the daily tasks window: description, progress, reward, collect and swap buttons.</summary>
public sealed class DailyTaskItemUI : Component
{
    public Image? _icon;
    public GameObject? _back;
    public Slider? _progressBar;
    public Label? _progressText;
    public GameObject? _givenMark;
    public GameObject? _givenBack;
    public Label? _description;
    public Label? _count;
    public Button? _getButton;
    public Button? _refreshButton;

    private DailyTaskItem? _task;

    /// <summary>
    /// The empty default handler lets the click methods raise the event without a null check.
    /// </summary>
    public event Action<DailyTaskItem> OnGetClicked = static _ => { };
    public event Action<DailyTaskItem> OnChangeClicked = static _ => { };

    public DailyTaskItem? Task => _task;

    protected override void Awake()
    {
        _getButton?.OnClick.AddListener(OnItemClick);
        _refreshButton?.OnClick.AddListener(OnChangeClick);
    }

    public void Fill(DailyTaskItem task)
    {
        _task = task;
        var finished = task.IsFinished;
        _givenMark?.SetActive(finished);
        _givenBack?.SetActive(finished);
        _count?.GameObject.SetActive(!finished);
        _back?.SetActive(!finished);
        _progressBar?.GameObject.SetActive(!finished);
        if (_getButton != null)
        {
            // A reached but uncollected task can be pressed; an unreached one keeps the button
            // visible but disabled.
            _getButton.Interactable = !finished && task.IsCanEnd;
            _getButton.GameObject.SetActive(!finished);
            // The tint dims only the plate; the label says "not yet" too.
            var label = _getButton.GetComponentInChildren<Label>(true);
            if (label != null) label.Color = _getButton.Interactable ? Color.White : new Color(1f, 1f, 1f, 0.4f);
        }
        // Swapping is offered only before the goal is reached, so it cannot replace a reward that
        // is ready to collect.
        _refreshButton?.GameObject.SetActive(!finished && !task.IsCanEnd);
        // Replace, unlike string.Format, accepts a translation with no placeholder or with stray
        // braces.
        if (_description != null) _description.Text = UILocalization.Get(DailyTaskItem.GetKeyByType(task.type)).Replace("{0}", task.maxProgress.ToString(CultureInfo.InvariantCulture));
        if (_count != null) _count.Text = task.reward.count.ToString(CultureInfo.InvariantCulture);
        if (_icon != null) _icon.SpriteName = ItemIcons.For(task.reward.type);
        if (_progressText != null) _progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", task.Progress, task.maxProgress);
        if (_progressBar != null)
        {
            // The bar is fed a fraction, so its top is 1 and not maxProgress.
            _progressBar.MaxValue = 1f;
            _progressBar.Value = task.Progress01;
        }
    }

    public void OnItemClick()
    {
        // The state is read again here because the task may have changed since the last Fill.
        if (_task == null || _task.IsFinished || !_task.IsCanEnd) return;
        OnGetClicked(_task);
    }

    public void OnChangeClick()
    {
        if (_task != null) OnChangeClicked(_task);
    }
}
