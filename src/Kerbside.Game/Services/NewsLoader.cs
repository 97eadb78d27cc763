using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Server;

namespace Kerbside.Game.Services;

/// <summary>Keeps the news fetched at start-up and opens the first item once, on the first main menu of the run.</summary>
public static class NewsLoader
{
    public const string MainMenuSceneName = "MainMenu";

    private sealed class State
    {
        public readonly List<News> News = new();
        public bool WasShown;
        public bool Listening;
        public bool RemoteConfigLoaded;
    }

    private static readonly Slot<State> _state = GameState.Slot(static () => new State());

    public static IReadOnlyList<News> Items => _state.Value.News;

    public static bool WasShown => _state.Value.WasShown;

    /// <summary>Whether start-up downloaded the remote configuration; set by it, never by the feed.</summary>
    public static bool RemoteConfigLoaded
    {
        get => _state.Value.RemoteConfigLoaded;
        set => _state.Value.RemoteConfigLoaded = value;
    }

    public static void Init(ListItemResponse<NewsInfo>? response)
    {
        var state = _state.Value;
        state.News.Clear();
        if (response?.Items == null) return;
        if (!state.Listening)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            state.Listening = true;
        }
        foreach (var info in response.Items)
            if (info != null) state.News.Add(new News(info));
    }

    private static void OnSceneLoaded(Scene scene) => TryShow();

    public static void TryShow()
    {
        var state = _state.Value;
        if (!state.RemoteConfigLoaded || state.WasShown || SceneManager.ActiveScene.Name != MainMenuSceneName || state.News.Count == 0) return;
        if (NewsWindow.Show(state.News[0]) == null) return;
        state.WasShown = true;
    }
}
