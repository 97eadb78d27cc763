using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside;

/// <summary>The scenes the executable knows, in build order.</summary>
public static class GameScenes
{
    public const string Empty = "Empty";

    /// <summary>The scene a plain launch opens: the start-up screen, which hands over to "MainMenu".</summary>
    public static string FirstScene => Kerbside.Game.Startup.StartupScene.SceneName;

    public static void RegisterAll()
    {
        Kerbside.Game.Startup.GameSession.Start();
        Kerbside.Game.UI.LocalizedSubsystems.Connect();
        Kerbside.Game.UI.RaceWindows.Connect();
        Kerbside.Game.UI.MapHud.Connect();
        SceneManager.Register(Empty, BuildEmpty);
        Kerbside.Game.Startup.StartupScene.Register();
        LevelLoader.RegisterScene();
        TestTrack.Register();
        Kerbside.Game.VehicleEffects.CarFxShowcase.Register();
        Kerbside.Game.UI.GarageScene.Register();
        SceneManager.Register(CityScene.SceneName, MapScene.Playable(() => CityScene.Build()));
        if (!VehicleContent.IsRegistered) VehicleContent.Register();
        // The music follows every scene from the first one on; the manager outlives scene loads.
        Kerbside.Game.Settings.AudioManager.Ensure();
    }

    private static void BuildEmpty()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.GameObject.Tag = "MainCamera";
        camera.ClearColor = new Color(0.12f, 0.14f, 0.18f);
        var canvas = UIFactory.Canvas("HUD");
        var counter = canvas.GameObject.AddComponent<FrameCounter>();
        counter.Display = UIFactory.Label("Frames", canvas.Transform, "Frame 0", 48, Color.White);
    }

    /// <summary>Starts a game mode the way a mode button does.</summary>
    public static void StartMode(GameModeType mode)
    {
        GameData.Instance.Init();
        BattleData.Init();
        BattleData.StartGameMode(mode);
    }
}

/// <summary>A bare scene for checking the window: counts frames on screen.</summary>
public sealed class FrameCounter : Component
{
    private readonly char[] _text = new char[32];
    public int Frames { get; private set; }
    public Label? Display { get; set; }

    protected override void Update()
    {
        Frames++;
        if (Display == null) return;
        // Written into a reused buffer so the counter costs no garbage.
        "Frame ".CopyTo(_text);
        Frames.TryFormat(_text.AsSpan(6), out var written, provider: System.Globalization.CultureInfo.InvariantCulture);
        Display.SetText(_text.AsSpan(0, 6 + written));
    }
}
