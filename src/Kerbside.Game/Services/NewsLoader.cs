using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Server;
using Kerbside.Game.Startup;
using Kerbside.Game.UI;

namespace Kerbside.Game.Services;

/// <summary>Keeps the news fetched at start-up and opens the first item once, on the first main menu of the run.</summary>
public static class NewsLoader
{
    private static readonly List<News> _news = new();
    private static bool _wasShown;
    private static bool _listening;

    public static IReadOnlyList<News> Items => _news;

    public static bool WasShown => _wasShown;

    public static void Init(ListItemResponse<NewsInfo>? response)
    {
        _news.Clear();
        if (response?.Items == null) return;
        if (!_listening)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            _listening = true;
        }
        foreach (var info in response.Items)
            if (info != null) _news.Add(new News(info));
    }

    private static void OnSceneLoaded(Scene scene) => TryShow();

    public static void TryShow()
    {
        if (!ConfigWeb.IsLoaded || _wasShown || SceneManager.ActiveScene.Name != BattleData.MainMenuSceneName || _news.Count == 0) return;
        if (NewsWindow.Show(_news[0]) == null) return;
        _wasShown = true;
    }

    internal static void ResetForTests()
    {
        if (_listening) SceneManager.SceneLoaded -= OnSceneLoaded;
        _listening = false;
        _news.Clear();
        _wasShown = false;
    }
}
