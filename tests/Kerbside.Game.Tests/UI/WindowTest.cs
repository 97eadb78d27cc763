using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Map;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

/// <summary>A fresh engine with a 1920x1080 headless screen and no windows, toasts or fader left from other tests.</summary>
public abstract class WindowTest : GameTest
{
    protected WindowTest()
    {
        UIModule.Current.ScreenSize = new Vector2(1920, 1080);
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A window template: a full-screen root with the window and a content child.</summary>
    protected static GameObject Template<T>(string? name = null) where T : BaseWindow, new()
    {
        using var scope = TemplateScope.Begin();
        var root = new GameObject(name ?? typeof(T).Name);
        root.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(30, 40), new Vector2(500, 400));
        var content = UIFactory.Stretch("Content", root.Transform);
        root.AddComponent<T>().windowContent = content.GameObject;
        return root;
    }

    /// <summary>A canvas with a window manager over these templates, woken like a scene object.</summary>
    protected static WindowManager Manager(params GameObject[] templates)
    {
        WindowManager manager;
        using (CreationBatch.Begin())
        {
            var canvas = UIFactory.Canvas("Windows");
            var container = UIFactory.Stretch("Container", canvas.Transform);
            container.GameObject.Layer = 5;
            manager = canvas.GameObject.AddComponent<WindowManager>();
            manager._container = container.Transform;
            manager.windowTemplates.AddRange(templates);
        }
        return manager;
    }

    /// <summary>One frame with the key down, one to let it go.</summary>
    protected void Press(Key key)
    {
        Input.Simulate.KeyDown(key);
        Frame();
        Input.Simulate.KeyUp(key);
        Frame();
    }

    protected void PressBack() => Press(Key.Escape);
}

/// <summary>Writes down every hook the manager calls, with what it saw.</summary>
public abstract class RecordingWindow : BaseWindow
{
    public List<string> Events = new();

    public override void OnShow(object? windowData) => Events.Add($"show {windowData ?? "-"}{(HasStarted ? "" : " before start")}");

    protected override void Start()
    {
        base.Start();
        Events.Add("start");
    }

    // IsVisible still holds the value being left.
    protected override void OnVisible()
    {
        base.OnVisible();
        Events.Add(IsVisible ? "was visible" : "was hidden");
    }

    public override void OnHide()
    {
        base.OnHide();
        Events.Add("hide");
    }
}

public sealed class FirstWindow : RecordingWindow
{
    public static FirstWindow? Show() => ShowWindow<FirstWindow>();
}

public sealed class SecondWindow : RecordingWindow { }

public sealed class PopUpWindow : RecordingWindow
{
    protected override void Awake()
    {
        base.Awake();
        IsPopUp = true;
    }
}

public sealed class TestPauseWindow : RecordingWindow, IPauseWindow { }

public sealed class TestMainMenuWindow : RecordingWindow, IMainMenuWindow { }
