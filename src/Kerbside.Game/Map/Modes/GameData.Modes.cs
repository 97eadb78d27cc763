using System.Text.Json.Serialization;
using Kerbside.Engine;
using Kerbside.Game.Map;

namespace Kerbside.Game.Economy;

// The game modes of the game data asset.
public sealed partial class GameData
{
    /// <summary>The mode records as written in the asset.</summary>
    [JsonPropertyName("Modes"), JsonInclude]
    public List<GameModeData> _modeData { get; private set; } = new();

    /// <summary>The mode records by mode, filled by <see cref="Init"/>.</summary>
    [JsonIgnore]
    public Dictionary<GameModeType, GameModeData> ModeData { get; } = new();

    partial void CheckModes(Common.FileCheck check) => _modeData = GameModeDataCheck.Check(check, _modeData);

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
