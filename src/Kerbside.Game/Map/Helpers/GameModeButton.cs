using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>A menu button that starts a game mode: clicking it raises <see cref="Clicked"/> with its mode.</summary>
public sealed class GameModeButton : Component
{
    public GameModeType modeType;

    public event Action<GameModeType>? Clicked;

    public void OnClick()
    {
        Clicked?.Invoke(modeType);
    }
}
