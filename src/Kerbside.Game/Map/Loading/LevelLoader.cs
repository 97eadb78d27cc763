using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.UI;

namespace Kerbside.Game.Map;

/// <summary>
/// The loading screen. <see cref="LoadLevel"/> swaps to the "LevelLoader" scene, whose loader then loads the
/// wanted scene in the background while its percentage climbs at a steady pace and holds below 100 until the
/// load is really done.
/// </summary>
public sealed class LevelLoader : Component
{
    public const string SceneName = "LevelLoader";
    public const float FadeDuration = 1.2f;

    private sealed class LoaderState
    {
        public string LoadedSceneName = "";
    }

    private static readonly Slot<LoaderState> _state = GameState.Slot(static () => new LoaderState());

    public Label? loadingPercentages;

    /// <summary>The progress bar, 0..100.</summary>
    public Slider? slider;

    private AsyncOperation? _load;

    public static string LoadedSceneName => _state.Value.LoadedSceneName;

    /// <summary>The percentage text as last shown.</summary>
    public string ShownText { get; private set; } = "";

    /// <summary>The bar's value as last shown, 0..100.</summary>
    public int ShownValue { get; private set; }

    /// <summary>Raised whenever the shown percentage changes; the screen's widgets follow it.</summary>
    public event Action<LevelLoader>? Shown;

    /// <summary>Registers the loading scene with the scene list.</summary>
    public static void RegisterScene() => SceneManager.Register(SceneName, BuildScene);

    private static void BuildScene()
    {
        var canvas = UIFactory.Canvas("LoadingCanvas", sortingOrder: 100);
        var t = canvas.Transform;
        UIFactory.Image("Background", t, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.08f, 0.09f, 0.11f))
            .RectTransform.StretchToFill();
        var percent = UIFactory.Label("Percentage", t, "0%", 56f, Color.White);
        percent.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(400f, 90f));
        var bar = UIFactory.Slider("Progress", t, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(900f, 28f));
        bar.MinValue = 0f;
        bar.MaxValue = 100f;
        bar.Interactable = false;
        var loader = canvas.GameObject.AddComponent<LevelLoader>();
        loader.loadingPercentages = percent;
        loader.slider = bar;
    }

    public static void LoadLevel(string sceneName)
    {
        _state.Value.LoadedSceneName = sceneName;
        RoutineContainer.Instance.StartRoutine(LoadLoaderScene());
    }

    private static IEnumerator LoadLoaderScene()
    {
        yield return SceneManager.UnloadUnusedAssets();
        yield return SceneManager.LoadSceneAsync(SceneName);
        yield return SceneManager.UnloadUnusedAssets();
    }

    /// <summary>The next shown percentage: random steps of 4 to 9 until 90 is reached, so never above 98.</summary>
    public static int NextShownProgress(int shown) => shown < 90 ? shown + Rng.RangeInclusive(4, 9) : shown;

    protected override void Start()
    {
        SceneManager.DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
        StartRoutine(Loading());
    }

    private IEnumerator Loading()
    {
        yield return Yielders.WaitForSeconds(0.1f);
        _load = SceneManager.LoadSceneAsync(_state.Value.LoadedSceneName);
        var shown = 0;
        while (!_load.IsDone)
        {
            yield return Yielders.WaitForSeconds(0.01f);
            Show(shown);
            shown = NextShownProgress(shown);
        }
        Show(100);
    }

    private void Show(int percent)
    {
        ShownText = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        ShownValue = percent;
        if (loadingPercentages != null) loadingPercentages.Text = ShownText;
        if (slider != null) slider.Value = percent;
        Shown?.Invoke(this);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == SceneName) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (scene.Name == BattleData.CitySceneName)
            FaderController.Instance.Fade(FadeDuration, () => Destroy(GameObject), null);
        else
            this.WaitForSeconds(1f, () => Destroy(GameObject));
    }

    protected override void OnDestroy() => SceneManager.SceneLoaded -= OnSceneLoaded;
}
