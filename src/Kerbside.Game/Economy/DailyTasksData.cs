/*
 * Reads the daily task templates from the content and keeps the player's current tasks in step
 * with one preference string. Load calls Read first and LoadStored second, because ParseLine
 * checks each stored line against the templates. DailyTasksHandler works on the same CurrentTasks
 * list and calls SerializeAll to write it back. A stored task carries its own goal, while its
 * reward is looked up in the template by id.
 */
using System.Globalization;
using System.Text;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Economy;

/// <summary>
/// The template list of the daily tasks ("DailyTasksData.json" in the content) and the player's current tasks,
/// stored under "DTK" as one line per task: id;type;progress;goal;finished.
/// </summary>
public sealed class DailyTasksData
{
    public const string ResourceName = "DailyTasksData";
    public const string DAILY_TASKS_KEY = "DTK";

    private static readonly Slot<DailyTasksData> _instance = GameState.Slot(Load);

    /// <summary>The templates; each one's id is its position.</summary>
    public List<DailyTaskItem> allTasks { get; init; } = new();

    /// <summary>
    /// DailyTasksHandler takes this list once, when it is constructed, and edits it in place, so
    /// the list is cleared and refilled but never replaced. A slot is null while its new task is
    /// being drawn.
    /// </summary>
    public List<DailyTaskItem?> CurrentTasks { get; } = new(DailyTasksHandler.TaskCount);

    public static DailyTasksData Instance => _instance.Value;

    /// <summary>Replaces the templates (tests, or content read elsewhere); the stored tasks are read again.</summary>
    public static void SetInstance(DailyTasksData data)
    {
        data.LoadStored();
        _instance.Set(data);
    }

    private static DailyTasksData Load()
    {
        var report = new ContentReport();
        var data = Read(Resources.ContentRoot, report) ?? new DailyTasksData();
        report.Log("DailyTasksData::Instance");
        data.LoadStored();
        return data;
    }

    /// <summary>Reads and checks the templates: goals of at least 1, known types, rewards the wallet can hold.</summary>
    public static DailyTasksData? Read(string root, ContentReport report)
    {
        var check = report.For(ResourceName + ".json");
        var file = ContentFile.ReadJson<TemplateFile>(root, ResourceName, check);
        if (file == null) return null;
        var data = new DailyTasksData();
        for (var i = 0; i < file.Tasks.Count; i++)
        {
            var t = file.Tasks[i];
            if (!Enum.IsDefined(t.type) || t.maxProgress < 1 || !Enum.IsDefined(t.reward.type) || t.reward.count < 1)
            {
                check.Fault($"Tasks[{FileCheck.I(i)}]", "needs a known type, a goal of at least 1 and a Soft or Hard reward; left out");
                continue;
            }
            // The id counts kept templates, not file entries: if Tasks[1] is left out, Tasks[2]
            // gets id 1. Id, Progress and IsFinished from the file are not carried over, so a
            // drawn copy starts at zero.
            data.allTasks.Add(new DailyTaskItem { id = data.allTasks.Count, type = t.type, maxProgress = t.maxProgress, reward = t.reward });
        }
        // Too few types is only reported; the data is still returned, and DailyTasksHandler then
        // repeats a type.
        var types = data.allTasks.Select(t => t.type).Distinct().Count();
        if (types < DailyTasksHandler.TaskCount)
            check.Fault("Tasks", $"{FileCheck.I(types)} task types; three are needed for three different tasks a day");
        return data;
    }

    private sealed class TemplateFile
    {
        public List<DailyTaskItem> Tasks { get; init; } = new();
    }

    /// <summary>Reads "DTK"; a line that does not read, or names no template, is dropped with a log line.</summary>
    public void LoadStored()
    {
        CurrentTasks.Clear();
        if (!Prefs.HasKey(DAILY_TASKS_KEY)) return;
        foreach (var line in Prefs.GetString(DAILY_TASKS_KEY).Split('\n'))
        {
            // SerializeAll ends each task with a newline, so the last piece of the split is empty.
            if (line.Length == 0) continue;
            var task = ParseLine(line);
            if (task == null)
            {
                Log.Warning($"[DailyTasksData::LoadStored] stored task \"{line}\" does not read; dropped");
                continue;
            }
            // Readable lines past the third are ignored; when there are fewer, DailyTasksHandler
            // draws the missing tasks.
            if (CurrentTasks.Count < DailyTasksHandler.TaskCount) CurrentTasks.Add(task);
        }
    }

    private DailyTaskItem? ParseLine(string line)
    {
        var parts = line.Split(';');
        if (parts.Length != 5) return null;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var progress)
            || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var goal)
            || !bool.TryParse(parts[4], out var finished))
            return null;
        // Ids are positions, so a changed template list can make an id point at another task; the
        // line is dropped when the types differ. Without templates no line passes.
        if (id < 0 || id >= allTasks.Count || (int)allTasks[id].type != type || goal < 1) return null;
        return new DailyTaskItem
        {
            id = id,
            type = (DailyTaskType)type,
            Progress = Math.Clamp(progress, 0, goal),
            maxProgress = goal,
            IsFinished = finished,
            reward = allTasks[id].reward,
        };
    }

    public void SerializeAll()
    {
        var text = new StringBuilder();
        foreach (var t in CurrentTasks)
        {
            if (t == null) continue;
            // For example "2;5;300;1000;False" is template 2, DistanceDriven, at 300 of 1000 and
            // not collected. The field order must match ParseLine.
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0};{1};{2};{3};{4}", t.id, (int)t.type, t.Progress, t.maxProgress, t.IsFinished ? "True" : "False")).Append('\n');
        }
        Prefs.SetString(DAILY_TASKS_KEY, text.ToString());
    }
}
