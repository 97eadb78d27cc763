using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Economy;

/// <summary>
/// The player's three daily tasks: drawn from the templates with three different types, counted by the game's
/// events through <see cref="Step"/>, collected once each; collected tasks are replaced on a later day.
/// </summary>
public sealed class DailyTasksHandler
{
    public const int TaskCount = 3;

    /// <summary>The date (yyyy-MM-dd, local) on which a task reward was last collected.</summary>
    public const string TASK_END_DATE_KEY = "TEDD";

    /// <summary>The older day-of-year form of the same, read when the date is missing.</summary>
    public const string TASK_END_DAY_KEY = "TEDK";

    private static readonly Slot<DailyTasksHandler> _instance = GameState.Slot(static () => new DailyTasksHandler());

    private readonly List<DailyTaskItem?> _currentTasks;
    private Action _onChanged = static () => { };
    private bool _unsaved;
    private float _nextSave;

    /// <summary>Seconds between two writes of progress made while driving.</summary>
    public const float SaveEverySeconds = 10f;

    /// <summary>Draws for new tasks; tests replace it.</summary>
    public Random Random { get; set; } = new();

    public static DailyTasksHandler Instance => _instance.Value;

    public static bool Exists => _instance.IsCreated;

    private DailyTasksHandler()
    {
        _currentTasks = DailyTasksData.Instance.CurrentTasks;
        GetCurrentTasks();
    }

    /// <summary>Progress or tasks changed.</summary>
    public event Action OnChanged
    {
        add => AtomicEvent.Add(ref _onChanged, value);
        remove => AtomicEvent.Remove(ref _onChanged, value);
    }

    /// <summary>A progress report from the game: <paramref name="value"/> more of <paramref name="type"/>.</summary>
    public static void Step(DailyTaskType type, int value)
    {
        if (value > 0) Instance.OnTaskStep(type, value);
    }

    public IReadOnlyList<DailyTaskItem> GetCurrentTasks()
    {
        var all = DailyTasksData.Instance.allTasks;
        if (all.Count > 0)
        {
            if (_currentTasks.Count < TaskCount || _currentTasks.Contains(null)) GenerateRandomTasks();
            else if (_currentTasks.Any(t => t!.IsFinished) && Today > LastCollectionDate)
            {
                foreach (var task in _currentTasks.ToArray())
                    if (task!.IsFinished) ChangeTask(task);
            }
        }
        return _currentTasks.OfType<DailyTaskItem>().ToList();
    }

    private static DateOnly Today => DateOnly.FromDateTime(Application.Now);

    /// <summary>The day of the last collection; before any, the earliest date.</summary>
    public static DateOnly LastCollectionDate
    {
        get
        {
            if (DateOnly.TryParseExact(Prefs.GetString(TASK_END_DATE_KEY), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) return date;
            var day = Prefs.GetInt(TASK_END_DAY_KEY, 0);
            if (day < 1 || day > 366) return DateOnly.MinValue;
            var year = Today.Year;
            return new DateOnly(year, 1, 1).AddDays(Math.Min(day, DateTime.IsLeapYear(year) ? 366 : 365) - 1);
        }
    }

    public void OnTaskStep(DailyTaskType type, int value)
    {
        foreach (var task in _currentTasks)
        {
            if (task == null || task.type != type || task.IsFinished) continue;
            var before = task.Progress;
            task.AddProgress(value);
            // Reports come while driving: a change is written down when the goal is reached, else at most every
            // few seconds (and by SaveIfChanged when the game leaves), so driving does not build a text each time.
            if (task.Progress == before) return;
            _unsaved = true;
            if (task.IsCanEnd || Time.RealtimeSinceStartup >= _nextSave) SaveIfChanged();
            _onChanged();
            return;
        }
    }

    /// <summary>Writes progress that has not been written yet.</summary>
    public void SaveIfChanged()
    {
        _nextSave = Time.RealtimeSinceStartup + SaveEverySeconds;
        if (!_unsaved) return;
        _unsaved = false;
        DailyTasksData.Instance.SerializeAll();
    }

    /// <summary>Writes progress when the handler exists; nothing to do otherwise.</summary>
    public static void SaveIfMade()
    {
        if (Exists) Instance.SaveIfChanged();
    }

    /// <summary>Collects a reached, not yet collected task; anything else pays nothing.</summary>
    public bool GetReward(DailyTaskItem task)
    {
        if (!_currentTasks.Contains(task) || task.IsFinished || !task.IsCanEnd)
        {
            Log.Warning($"[DailyTasksHandler::GetReward] task {task.id} is not ready to collect");
            return false;
        }
        task.reward.AddToUser();
        task.SetFinished();
        Prefs.SetString(TASK_END_DATE_KEY, Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        DailyTasksData.Instance.SerializeAll();
        _onChanged();
        return true;
    }

    /// <summary>Replaces one task by a new random one in the same slot.</summary>
    public void ChangeTask(DailyTaskItem task)
    {
        var index = _currentTasks.IndexOf(task);
        if (index < 0) return;
        _currentTasks[index] = null;
        _currentTasks[index] = Draw();
        DailyTasksData.Instance.SerializeAll();
        _onChanged();
    }

    public void GenerateRandomTasks()
    {
        for (var i = 0; i < _currentTasks.Count; i++) _currentTasks[i] ??= Draw();
        while (_currentTasks.Count < TaskCount) _currentTasks.Add(Draw());
        DailyTasksData.Instance.SerializeAll();
    }

    // A template whose type no current task has; with too few types a repeat type rather than an endless draw.
    private DailyTaskItem? Draw()
    {
        var all = DailyTasksData.Instance.allTasks;
        if (all.Count == 0) return null;
        var free = all.Where(t => !_currentTasks.Any(c => c != null && c.type == t.type)).ToList();
        if (free.Count == 0)
        {
            Log.Warning("[DailyTasksHandler::Draw] too few task types for different tasks; a type repeats");
            free = all;
        }
        return free[Random.Next(free.Count)].Copy();
    }
}
