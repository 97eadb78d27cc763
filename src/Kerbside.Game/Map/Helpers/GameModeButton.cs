using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Map;

/// <summary>A menu button that starts a game mode: a click raises <see cref="Clicked"/> with its mode.</summary>
public sealed class GameModeButton : Component
{
    public GameModeType modeType;

    /// <summary>The interface button on the same object.</summary>
    public Button? _button;

    public event Action<GameModeType>? Clicked;

    protected override void Awake()
    {
        _button ??= GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    public void OnClick()
    {
        Settings.AudioManager.Play(Settings.AudioType.Click);
        Clicked?.Invoke(modeType);
    }
}
