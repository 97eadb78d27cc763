/*
 * Builds the start screen's objects in code: a camera, one canvas with its labels and slider, and
 * three components on the canvas object. Register hands Build to SceneManager under the scene's
 * name. Build creates the widgets first, then stores them in the fields of StartupView and
 * StartupBar, and last gives both to StartupController, which drives them while the start-up steps
 * run.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;

namespace Kerbside.Game.Startup;

/// <summary>The first scene the game opens: the start screen with its progress bar.</summary>
public static class StartupScene
{
    public const string SceneName = "Startup";

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.GameObject.Tag = "MainCamera";
        camera.ClearColor = new Color(0.06f, 0.07f, 0.09f);
        var canvas = UIFactory.Canvas("StartupCanvas");
        var t = canvas.Transform;
        UIFactory.Image("Background", t, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.08f, 0.09f, 0.11f))
            .RectTransform.StretchToFill();
        var logo = UIFactory.Label("Logo", t, "KERBSIDE", 140f, new Color(0.95f, 0.78f, 0.2f));
        logo.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(1400f, 200f));

        // Starts empty; StartupBar.Process writes the text, such as "10/80", as each step starts.
        var title = UIFactory.Label("Progress", t, "", 40f, Color.White);
        title.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(400f, 60f));
        var slider = UIFactory.Slider("ProgressBar", t, new Vector2(0.5f, 0.5f), new Vector2(0f, -180f), new Vector2(900f, 24f));
        // The slider only displays progress: StartupBar moves its value from code, and the player
        // must not drag it.
        slider.Interactable = false;
        var failure = UIFactory.Label("Failure", t, "", 38f, new Color(1f, 0.45f, 0.4f));
        failure.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -280f), new Vector2(1600f, 120f));

        var version = UIFactory.Label("Version", t, "", 30f, new Color(0.7f, 0.72f, 0.76f), TextAnchor.MiddleRight);
        version.RectTransform.Set(new Vector2(1f, 0f), new Vector2(1f, 0.5f), new Vector2(-30f, 40f), new Vector2(500f, 50f));
        var publisher = UIFactory.Label("Publisher", t, "", 30f, new Color(0.7f, 0.72f, 0.76f), TextAnchor.MiddleLeft);
        publisher.RectTransform.Set(new Vector2(0f, 0f), new Vector2(0f, 0.5f), new Vector2(30f, 40f), new Vector2(800f, 50f));
        var test = UIFactory.Label("Test", t, "", 34f, new Color(1f, 0.6f, 0.2f));
        test.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(500f, 60f));
        // Test and debug marks can show together. Their offsets of -50 and -110 lie 60 apart,
        // which equals the label height, so the two lines do not overlap.
        var debug = UIFactory.Label("Debug", t, "", 34f, new Color(0.5f, 0.8f, 1f));
        debug.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(500f, 60f));

        // The version check shows its banner through GlobalMessage while this scene is up, so the
        // message is built on this canvas.
        GlobalMessage.Build(t);
        var view = canvas.GameObject.AddComponent<StartupView>();
        view._versionLabel = version;
        view._publisherLabel = publisher;
        view._testLabel = test;
        view._debugLabel = debug;
        view._failureLabel = failure;
        var bar = canvas.GameObject.AddComponent<StartupBar>();
        bar._titleLabel = title;
        bar._progressSlider = slider;
        // The controller tolerates either reference being null, so a forgotten assignment raises
        // no error: without the view a failure shows no text, and without the bar the steps run
        // with no visible progress.
        var controller = canvas.GameObject.AddComponent<StartupController>();
        controller._view = view;
        controller._bar = bar;
    }
}
