/*
 * Lists the current daily tasks in rows built once by the template, and carries out what the rows
 * ask for. OnShow calls Fill, which pairs row i with task i. A row's click comes back through the
 * events hooked up in Start, goes to DailyTasksHandler, and ends in another Fill so the rows show
 * the new state. The window keeps no copy of the tasks, so a change made elsewhere appears only at
 * the next Fill.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Economy;
using static Kerbside.Game.UI.MenuWidgets;

namespace Kerbside.Game.UI;

/// <summary>The three daily tasks; a reached task is collected here, an unreached one swapped for a rewarded video.</summary>
public sealed class DailyTasksWindow : BaseWindow
{
    public const string HeaderKey = "ui.dailytasks.header";
    public const string GetKey = "ui.dailytasks.get";
    public const string GivenKey = "ui.dailytasks.given";

    public List<DailyTaskItemUI> _dailyTasks = new();

    public static DailyTasksWindow? Show() => ShowWindow<DailyTasksWindow>();

    protected override void Start()
    {
        foreach (var row in _dailyTasks)
        {
            row.OnChangeClicked += ChangeDailyTask;
            row.OnGetClicked += GetReward;
        }
    }

    public override void OnShow(object? windowData) => Fill();

    public void Fill()
    {
        var tasks = DailyTasksHandler.Instance.GetCurrentTasks();
        // Rows without a task are hidden: with two tasks and three rows, i = 2 fails the test and
        // the last row goes. Tasks beyond the number of rows are not shown.
        for (var i = 0; i < _dailyTasks.Count; i++)
        {
            _dailyTasks[i].GameObject.SetActive(i < tasks.Count);
            if (i < tasks.Count) _dailyTasks[i].Fill(tasks[i]);
        }
    }

    public void GetReward(DailyTaskItem task)
    {
        DailyTasksHandler.Instance.GetReward(task);
        // The list is fetched again rather than patching one row, so whatever the handler did to
        // the tasks is what gets painted.
        Fill();
    }

    /// <summary>Only a watched video swaps the task; a skipped or failed one keeps it.</summary>
    public void ChangeDailyTask(DailyTaskItem task)
    {
        AdvertisingViewer.Instance.ShowRewarded(() =>
        {
            DailyTasksHandler.Instance.ChangeTask(task);
            // The callback can arrive after the window is destroyed. The task is still swapped
            // then; only the repaint is skipped.
            if (IsAlive) Fill();
        }, null, null);
    }

    protected override void OnDestroy()
    {
        foreach (var row in _dailyTasks)
        {
            row.OnChangeClicked -= ChangeDailyTask;
            row.OnGetClicked -= GetReward;
        }
    }

    public static GameObject BuildTemplate()
    {
        // The scope lasts until the method returns, so the window and its rows are all created
        // inside it.
        using var scope = TemplateScope.Begin();
        var window = PanelWindow<DailyTasksWindow>(V(1400f, 820f), HeaderKey, out var panel, out var texts);
        // Rows are added in index order, which Fill relies on to match them with tasks.
        for (var i = 0; i < DailyTasksHandler.TaskCount; i++) window._dailyTasks.Add(Row(texts, panel.Transform, i));
        return window.GameObject;
    }

    private static DailyTaskItemUI Row(MenuTexts texts, Transform panel, int index)
    {
        // Row centres fall at 150, -60 and -270: a step of 210 for a height of 190 leaves a gap of
        // 20.
        var row = UIFactory.Rect("Task" + (index + 1), panel, V(0.5f, 0.5f), V(0f, 150f - index * 210f), V(1300f, 190f));
        var back = Box("Back", row.Transform, V(0.5f, 0.5f), Vector2.Zero, V(1300f, 190f), PanelLight);
        back.RaycastTarget = false;
        // Lies exactly over the plain back; Fill shows one of the two, depending on whether the
        // task is finished.
        var givenBack = Box("GivenBack", row.Transform, V(0.5f, 0.5f), Vector2.Zero, V(1300f, 190f), new Color(0.12f, 0.3f, 0.2f, 0.95f));
        givenBack.RaycastTarget = false;
        var description = Text("Description", row.Transform, V(0f, 0.5f), V(340f, 40f), V(600f, 70f), 34f, Color.White, TextAnchor.MiddleLeft);
        var bar = Bar("Progress", row.Transform, V(0f, 0.5f), V(290f, -40f), V(500f, 34f), 1f, Accent);
        var progress = Text("ProgressText", row.Transform, V(0f, 0.5f), V(610f, -40f), V(140f, 50f), 32f, Color.White);
        var icon = UIFactory.Image("Icon", row.Transform, V(1f, 0.5f), V(-450f, 0f), V(90f, 90f), Color.White, "currency_cash");
        icon.RaycastTarget = false;
        var count = Text("Count", row.Transform, V(1f, 0.5f), V(-350f, 0f), V(120f, 70f), 44f, Gold);
        var get = IconButton("Get", row.Transform, "check", V(1f, 0.5f), V(-150f, 0f), V(240f, 100f), Go);
        texts.Add(LabelOf(get), GetKey);
        var swap = IconButton("Swap", row.Transform, "ad", V(1f, 0.5f), V(-560f, 0f), V(90f, 90f), PanelLight);
        // Overlaps the collect button and the count, which Fill hides whenever this text is shown.
        var given = Text("Given", row.Transform, V(1f, 0.5f), V(-250f, 0f), V(400f, 70f), 40f, Go);
        texts.Add(given, GivenKey);
        var item = row.GameObject.AddComponent<DailyTaskItemUI>();
        // Awake reads the two button fields once to bind the clicks, so they must be set before it
        // runs on a row in use.
        item._back = back.GameObject;
        item._givenBack = givenBack.GameObject;
        item._givenMark = given.GameObject;
        item._description = description;
        item._progressBar = bar;
        item._progressText = progress;
        item._icon = icon;
        item._count = count;
        item._getButton = get;
        item._refreshButton = swap;
        return item;
    }
}
