using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Common;
using Kerbside.Game.Garage;
using Kerbside.Game.UI;
using Kerbside.Game.Map;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Startup;

/// <summary>
/// The start-up scene's controller: prepares the process-wide data and the player's options, runs the eight
/// start-up steps with the progress bar, and hands over to "MainMenu". A failed step shows its text and ends the game.
/// </summary>
public sealed class StartupController : Component
{
    /// <summary>Seconds of real time the failure text stays up before the game closes.</summary>
    public const float FailureShowSeconds = 3f;

    public StartupView? _view;
    public StartupBar? _bar;

    private StepsLoader? _loader;

    public StepsLoader? Loader => _loader;

    /// <summary>The game data and every saved option, applied before any step runs; once per process.</summary>
    public static void PrepareProcess()
    {
        GameData.Instance.Init();
        GameProperties.CheckLoaded();
        LocalizedSubsystems.ConnectLanguageOption(OptionsController.Instance.Language);
        OptionsController.Instance.Init(GameProperties.Instance.ConfigurationProperties.GetDeviceId());
        Services.RateUsObserver.Connect();
        Services.ServiceWindows.Connect();
    }

    protected override void Awake()
    {
        PrepareProcess();
        _view?.Init();
    }

    protected override void Start() => StartRoutine(Run());

    /// <summary>The steps in their running order.</summary>
    public static IEnumerable<StepsLoader.Step> CreateSteps() =>
    [
        new FirstStep(10),
        new DebugConsoleInitStep(20),
        new ConfigWebLoadStep(30),
        new ConfigWebInitStep(40),
        new VersionCheckStep(50),
        new DalInitStep(60),
        new NewsLoadStep(70),
        new FinalStep(80),
    ];

    private IEnumerator Run()
    {
        _loader = new StepsLoader();
        _loader.StepStarted += OnStepStarted;
        _loader.StepFailed += OnStepFailed;
        foreach (var step in CreateSteps()) _loader.AddStep(step);
        _bar?.Setup(0, _loader.MaxStepNumber);
        yield return _loader.Start();
        if (_loader.IsFailed) yield break;
        if (_bar != null && _bar.IsPlaying()) WarmUpMenu();
        while (_bar != null && _bar.IsPlaying()) yield return null;
        _bar?.Kill();
        Log.Info("[StartupController::Run] start-up done; loading " + BattleData.MainMenuSceneName);
        SceneManager.LoadScene(BattleData.MainMenuSceneName);
    }

    /// <summary>
    /// Builds the current car's template while the bar's last tween still runs: templates outlive the scene, so the
    /// garage shows the car at once instead of building it after the bar has filled.
    /// </summary>
    private static void WarmUpMenu()
    {
        try
        {
            TemplateLoader.TryLoad<GameObject>(TemplateLoader.CarPath(Garage.Garage.CurrentCarId), out _);
        }
        catch (Exception e)
        {
            // Only a head start: the garage builds (and reports) the car itself if this fails.
            Log.Exception(e, "[StartupController::WarmUpMenu]");
        }
    }

    private void OnStepStarted(StepsLoader.Step step) => _bar?.Process(step.Number);

    private void OnStepFailed(StepsLoader.Step step, string message)
    {
        Log.Error(string.Format("[StartupController::OnStepFailed] Step {0} ({1}) failed: {2}", step.Name, step.Number, message));
        _bar?.Kill();
        _view?.ShowFailure(message);
        StartRoutine(QuitSoon());
    }

    private static IEnumerator QuitSoon()
    {
        yield return Common.Yielders.WaitForSecondsRealtime(FailureShowSeconds);
        ApplicationHelper.Quit();
    }
}
