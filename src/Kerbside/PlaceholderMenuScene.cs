/*
 * Builds the main menu in code: a camera, a canvas with a title and a drive button, and a window
 * manager holding the news, rate and confirm templates. Register only hands Build to the scene
 * manager under the main menu's scene name, so it has to be called before that scene is loaded by
 * name. From there the button is the way on, starting the free mode through GameScenes.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Services;
using Kerbside.Game.UI;

namespace Kerbside;

/// <summary>
/// A stand-in "MainMenu" until the garage menu lands: a title, a button into the City, and the news and rate
/// windows so the start-up hand-over has somewhere to go.
/// </summary>
public static class PlaceholderMenuScene
{
    public static void Register() => SceneManager.Register(BattleData.MainMenuSceneName, Build);

    private static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.GameObject.Tag = "MainCamera";
        camera.ClearColor = new Color(0.1f, 0.12f, 0.16f);
        var canvas = UIFactory.Canvas("MenuCanvas");
        var title = UIFactory.Label("Title", canvas.Transform, "KERBSIDE", 120f, new Color(0.95f, 0.78f, 0.2f));
        title.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(1400f, 180f));
        var drive = UIFactory.Button("Drive", canvas.Transform, "", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(420f, 120f));
        // The button is made with an empty caption because its text comes from the localization
        // key set here. The lookup must find a label, or this line throws.
        drive.GetComponentInChildren<Label>(true)!.GameObject.AddComponent<Kerbside.Game.Localization.LocalizedText>()._key = "ui.button.start";
        drive.OnClick.AddListener(() => GameScenes.StartMode(GameModeType.Free));
        var windows = UIFactory.Stretch("Windows", canvas.Transform);
        var manager = canvas.GameObject.AddComponent<WindowManager>();
        manager._container = windows.Transform;
        manager.windowTemplates.Add(NewsWindow.BuildTemplate());
        manager.windowTemplates.Add(RateWindow.BuildTemplate());
        manager.windowTemplates.Add(ConfirmWindow.BuildTemplate());
        GlobalMessage.Build(canvas.Transform);
    }
}
