using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside;

/// <summary>The scenes the executable knows, in build order.</summary>
public static class GameScenes
{
    public const string Empty = "Empty";

    public static string FirstScene => Empty;

    public static void RegisterAll()
    {
        SceneManager.Register(Empty, () => new GameObject("FrameCounter").AddComponent<FrameCounter>());
        LevelLoader.RegisterScene();
        TestTrack.Register();
        SceneManager.Register(CityScene.SceneName, MapScene.Playable(() => CityScene.Build()));
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
    }

    /// <summary>Starts a game mode the way a mode button does.</summary>
    public static void StartMode(GameModeType mode)
    {
        GameData.Instance.Init();
        BattleData.Init();
        BattleData.StartGameMode(mode);
    }
}

/// <summary>Placeholder content until the start-up scene exists: counts frames.</summary>
public sealed class FrameCounter : Component
{
    public int Frames { get; private set; }
    protected override void Update() => Frames++;
}
