using System.Text.Json.Serialization;

namespace Kerbside.Game.Economy;

/// <summary>
/// What a daily task counts, with the key of its description (the goal is its {0}). The weapon types stay for
/// the stored numbers but no template uses them: nothing in a driving game kills.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<DailyTaskType>))]
public enum DailyTaskType
{
    VictoryMatch = 0,
    EnemiesKilledGrenade = 1,
    EnemiesKilled = 2,
    EndMatch = 3,
    GetCurrency = 4,
    DistanceDriven = 5,
    DriftLength = 6,
    Jumps = 7,
    CheckPoints = 8,
}

/// <summary>One daily task: what it counts, how far it is, and what collecting it gives.</summary>
public sealed class DailyTaskItem
{
    [JsonPropertyName("Id")] public int id { get; set; }
    [JsonPropertyName("Type")] public DailyTaskType type { get; set; }
    [JsonPropertyName("Progress")] public int Progress { get; set; }
    [JsonPropertyName("MaxProgress")] public int maxProgress { get; set; }
    [JsonPropertyName("IsFinished")] public bool IsFinished { get; set; }
    [JsonPropertyName("Reward")] public RewardItem reward { get; set; }

    public bool IsCanEnd => Progress >= maxProgress;

    /// <summary>Share of the goal reached, 0..1; a goal of 0 counts as reached.</summary>
    public float Progress01 => maxProgress <= 0 ? 1f : Math.Clamp((float)Progress / maxProgress, 0f, 1f);

    public void AddProgress(int value) => Progress = Math.Min(Progress + Math.Max(value, 0), maxProgress);

    public void SetFinished() => IsFinished = true;

    public DailyTaskItem Copy() => (DailyTaskItem)MemberwiseClone();

    public static string GetKeyByType(DailyTaskType type) => type switch
    {
        DailyTaskType.VictoryMatch => "ui.dailytasks.task.winmatches",
        DailyTaskType.EnemiesKilledGrenade => "ui.dailytasks.task.grenadekill",
        DailyTaskType.EnemiesKilled => "ui.dailytasks.task.enemykill",
        DailyTaskType.EndMatch => "ui.dailytasks.task.playmatches",
        DailyTaskType.GetCurrency => "ui.dailytasks.task.moneyearn",
        DailyTaskType.DistanceDriven => "ui.dailytasks.task.distance",
        DailyTaskType.DriftLength => "ui.dailytasks.task.drift",
        DailyTaskType.Jumps => "ui.dailytasks.task.jumps",
        DailyTaskType.CheckPoints => "ui.dailytasks.task.checkpoints",
        _ => "ui.dailytasks.task.unknown",
    };
}
