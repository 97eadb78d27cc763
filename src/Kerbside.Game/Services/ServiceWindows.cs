using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.UI;

namespace Kerbside.Game.Services;

/// <summary>
/// Puts the news window into the main menu's windows and the rate window into every scene's, whoever builds
/// the scene: the scenes know nothing of the feeds above them.
/// </summary>
public static class ServiceWindows
{
    private sealed class State
    {
        public bool Connected;
    }

    private static readonly Slot<State> _state = GameState.Slot(static () => new State());

    /// <summary>Once per launch, before the first scene with windows.</summary>
    public static void Connect()
    {
        if (_state.Value.Connected) return;
        _state.Value.Connected = true;
        WindowManager.OnCreating += AddTemplates;
    }

    private static void AddTemplates(WindowManager manager)
    {
        var templates = manager.windowTemplates;
        if (SceneManager.ActiveScene.Name == NewsLoader.MainMenuSceneName && !Has<NewsWindow>(templates)) templates.Add(NewsWindow.BuildTemplate());
        if (!Has<RateWindow>(templates)) templates.Add(RateWindow.BuildTemplate());
    }

    private static bool Has<T>(List<GameObject> templates) where T : BaseWindow =>
        templates.Exists(t => t != null && t.GetComponent<T>() != null);
}
