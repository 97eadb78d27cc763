using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using static Kerbside.Game.UI.MenuWidgets;

namespace Kerbside.Game.UI;

/// <summary>Mode selection: one button per game mode, and the test mode in test builds only.</summary>
public sealed class MultiplayerWindow : BaseWindow
{
    public const string HeaderKey = "ui.modes.header";

    private sealed class Settings
    {
        public Func<bool> IsTestBuild = static () => false;
    }

    private static readonly Slot<Settings> _settings = GameState.Slot(static () => new Settings());

    /// <summary>Whether this is a test build; the project properties answer it once they are read.</summary>
    public static Func<bool> IsTestBuild
    {
        get => _settings.Value.IsTestBuild;
        set => _settings.Value.IsTestBuild = value;
    }

    public List<GameModeButton> _modes = new();
    public GameModeButton? _testMode;

    /// <summary>The mode last started from this window.</summary>
    public GameModeType StartedMode { get; private set; }

    public static MultiplayerWindow? Show() => ShowWindow<MultiplayerWindow>();

    public static string ModeKey(GameModeType mode) => "ui.modes." + mode.ToString().ToLowerInvariant();

    protected override void Awake()
    {
        base.Awake();
        foreach (var mode in _modes) mode.Clicked += StartMode;
        if (_testMode != null)
        {
            _testMode.Clicked += StartMode;
            _testMode.GameObject.SetActive(IsTestBuild());
        }
        CentreButtons();
    }

    // The shown buttons stand in a centred row, whether or not the test mode is among them.
    private void CentreButtons()
    {
        var shown = new List<RectTransform>();
        foreach (var mode in _modes)
            if (mode.GameObject.ActiveSelf && mode.GetComponent<RectTransform>() is { } r) shown.Add(r);
        if (_testMode != null && _testMode.GameObject.ActiveSelf && _testMode.GetComponent<RectTransform>() is { } t) shown.Add(t);
        for (var i = 0; i < shown.Count; i++)
            shown[i].AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * ButtonSpacing, shown[i].AnchoredPosition.Y);
    }

    private const float ButtonSpacing = 320f;

    /// <summary>The keyboard starts on the first mode (free ride), not on the close button.</summary>
    public override Selectable? DefaultSelection
    {
        get
        {
            foreach (var mode in _modes)
                if (mode._button is { } b && b.IsInteractable()) return b;
            return base.DefaultSelection;
        }
    }

    private bool _starting;

    public override void OnShow(object? windowData) => _starting = false;

    private void StartMode(GameModeType mode)
    {
        // A second click while the map is already loading starts nothing more.
        if (_starting) return;
        _starting = true;
        // The click is heard before the map starts loading.
        MenuSounds.PlayClick();
        StartedMode = mode;
        BattleData.StartGameMode(mode);
    }

    public static GameObject BuildTemplate()
    {
        using var scope = TemplateScope.Begin();
        var window = NewWindow<MultiplayerWindow>(out var content, out var texts);
        Backdrop(content.Transform);
        var panel = Box("Panel", content.Transform, V(0.5f, 0.5f), Vector2.Zero, V(1300f, 640f), Panel);
        texts.Add(Text("Header", panel.Transform, V(0.5f, 1f), V(0f, -60f), V(900f, 80f), 56f, Color.White), HeaderKey);
        CloseButton(panel.Transform, window);
        window._modes.Add(ModeButton(texts, panel.Transform, GameModeType.Free, "tab_game", -320f, Go));
        window._modes.Add(ModeButton(texts, panel.Transform, GameModeType.Traffic, "tab_body", 0f, Accent));
        window._testMode = ModeButton(texts, panel.Transform, GameModeType.Test, "wrench", 320f, Muted);
        return window.GameObject;
    }

    private static GameModeButton ModeButton(MenuTexts texts, Transform panel, GameModeType mode, string icon, float x, Color color)
    {
        var plate = Box(mode.ToString(), panel, V(0.5f, 0.5f), V(x, -40f), V(280f, 340f), color);
        var button = plate.GameObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        var img = UIFactory.Image("Icon", plate.Transform, V(0.5f, 0.5f), V(0f, 50f), V(150f, 150f), Color.White, icon);
        img.RaycastTarget = false;
        texts.Add(Text("Label", plate.Transform, V(0.5f, 0f), V(0f, 70f), V(260f, 70f), 40f, Color.White), ModeKey(mode));
        var modeButton = plate.GameObject.AddComponent<GameModeButton>();
        modeButton.modeType = mode;
        modeButton._button = button;
        return modeButton;
    }
}
