using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Races;

/// <summary>A race course as authored inside its race start: the gates, the scenery it switches, the reward and the laps.</summary>
public class RaceData
{
    public List<RaceWayPoint> _points = new();
    public List<GameObject> _necessaryObjects = new();
    public List<GameObject> _unnecessaryObjects = new();
    public int _reward;
    public int _laps = 1;

    public IReadOnlyList<RaceWayPoint> Points => _points;
    public IReadOnlyList<GameObject> NecessaryObjects => _necessaryObjects;
    public IReadOnlyList<GameObject> UnnecessaryObjects => _unnecessaryObjects;
    public int Reward => _reward;
    public int Laps => _laps;

    /// <summary>What is wrong with this course, one line per fault; empty when it can be raced.</summary>
    public virtual List<string> Validate()
    {
        var faults = new List<string>();
        if (_points.Count < 2) faults.Add($"needs at least two gates, has {_points.Count}");
        if (_points.Any(p => p == null)) faults.Add("a gate is missing");
        if (_laps < 1) faults.Add($"laps {_laps} is fewer than 1");
        if (_reward < 0) faults.Add($"reward {_reward} is negative");
        return faults;
    }
}

/// <summary>One bot of a bot race: its body colour and the catalogue car it drives.</summary>
public sealed class BotData
{
    public Vector4 _colour = Vector4.One;
    public int _id;
    /// <summary>Share of the racing line's speeds the bot drives at, so rivals on different cars run close.</summary>
    public float _pace = 1f;

    public Vector4 Colour => _colour;
    public int Id => _id;
    public float Pace => _pace;
}

/// <summary>A race against exactly four bots.</summary>
public sealed class BotRaceData : RaceData
{
    public const int BotCount = 4;

    public List<BotData> _botData = new();

    public IReadOnlyList<BotData> BotData => _botData;

    /// <summary>The grid has four slots and the positions need all four, so any other count is refused.</summary>
    public override List<string> Validate()
    {
        var faults = base.Validate();
        if (_botData.Count != BotCount) faults.Add($"needs exactly {BotCount} bots, has {_botData.Count}");
        return faults;
    }
}

/// <summary>A race against the clock.</summary>
public sealed class TimeRaceData : RaceData
{
    /// <summary>Seconds allowed for all laps.</summary>
    public int _time = 60;

    public int Time => _time;

    public override List<string> Validate()
    {
        var faults = base.Validate();
        if (_time < 0) faults.Add($"time {_time} s is negative");
        return faults;
    }
}
