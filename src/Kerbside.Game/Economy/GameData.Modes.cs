using System.Text.Json.Serialization;
using Kerbside.Engine;

namespace Kerbside.Game.Economy;

// The game modes of the game data asset.
public sealed partial class GameData
{
    /// <summary>The mode records as written in the asset.</summary>
    [JsonPropertyName("Modes")]
    public List<GameModeData> _modeData { get => _modes; init => _modes = value; }
    private List<GameModeData> _modes = new();

    /// <summary>The mode records by mode, filled by <see cref="Init"/>.</summary>
    [JsonIgnore]
    public Dictionary<GameModeType, GameModeData> ModeData { get; } = new();

    partial void CheckModes(Common.FileCheck check) => _modes = GameModeDataCheck.Check(check, _modes);

    partial void OnInit()
    {
        foreach (var mode in _modeData)
        {
            if (mode == null) continue;
            if (!ModeData.TryAdd(mode.ModeType, mode))
                Log.Error($"[GameData::Init] mode {mode.ModeType} is listed more than once; the first record is kept");
        }
    }
}
