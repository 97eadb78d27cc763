/*
 * Runs the map scene from the spawning of the player's car to the exit. Start gives the races
 * their way to the screen fade, binds the mobile buttons, gathers the cars already in the scene
 * and then spawns the player's own. Spawning and switching cars both go through UpdateSelectedCar,
 * which keeps Player1 and PlayerCar1 matched and puts the audio listener on the driven car. Pause
 * and exit are static and work without a live controller; they tell subscribers first and RaceMap
 * after them.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Garage;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Map;

/// <summary>
/// The map scene's controller: spawns the player's current car at the spawn point, binds the player's
/// controller to it, and owns pause, time scale, restart and exit.
/// </summary>
public sealed class GameController : Singleton<GameController>
{
    public const string TimeScaleFormat = "Time scale: {0}";
    public const float MinTimeScale = 0.1f;
    public const float MaxTimeScale = 2f;

    /// <summary>
    /// Each handler starts as a do-nothing delegate that stays in the list when subscribers come
    /// and go, so raising an event needs no null check.
    /// </summary>
    private sealed class Hub
    {
        public Action<CarController> OnMyCarSpawn = static _ => { };
        public Action<bool> OnPause = static _ => { };
        public Action OnGameExit = static () => { };
    }

    private static readonly Slot<Hub> _state = GameState.Slot(static () => new Hub());

    /// <summary>Optional caption shown while the time scale is not 1.</summary>
    public Label? timeScaleText;
    public List<CarController?> allCars = new();
    public Transform? spawnPoint;
    public PlayerController? playerControllerTemplate;

    public InitializePlayer? Player1;
    public CarController? PlayerCar1;

    /// <summary>Raised once, when the player's car has been spawned and initialised.</summary>
    public static event Action<CarController> onMyCarSpawn
    {
        add => AtomicEvent.Add(ref _state.Value.OnMyCarSpawn, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnMyCarSpawn, value);
    }

    /// <summary>Raised by every <see cref="PauseGame"/>.</summary>
    public static event Action<bool> onPause
    {
        add => AtomicEvent.Add(ref _state.Value.OnPause, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnPause, value);
    }

    public static event Action onGameExit
    {
        add => AtomicEvent.Add(ref _state.Value.OnGameExit, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnGameExit, value);
    }

    public static bool IsMobilePlatform => Application.IsMobilePlatform || Application.IsMobile;
    public static bool SplitScreen => false;

    /// <summary>The caption text while the time scale differs from 1, else null.</summary>
    public string? TimeScaleCaption { get; private set; }

    protected override void Start()
    {
        // The races reach the screen fade through this hand-over; they sit below the map.
        RaceMap.SetFader(static (duration, onFaded, onEnd) =>
        {
            // The fader is looked up on each call, so the hand-over holds on to neither a fader
            // nor this controller.
            var fader = FaderController.Instance;
            if (fader != null && fader.IsAlive) fader.Fade(duration, onFaded, onEnd);
            else
            {
                // With no living fader both callbacks run at once, in their usual order, so a
                // caller waiting for the cover still goes on.
                onFaded?.Invoke();
                onEnd?.Invoke();
            }
        }, static () => FaderController.Instance?.RemoveCallbacks());
        timeScaleText?.GameObject.SetActive(false);
        TimeScaleCaption = null;
        BindMobileButtons(true);
        CollectSceneCars();
        SpawnPlayerCar();
    }

    protected override void OnDestroy() => BindMobileButtons(false);


    /// <summary>
    /// Binding and unbinding name the same methods on the same instance, so the removal matches
    /// what was added. Without a living mobile UI both do nothing.
    /// </summary>
    private void BindMobileButtons(bool bind)
    {
        if (!IsMobilePlatform) return;
        var ui = MobileUI.Instance;
        if (ui == null || !ui.IsAlive) return;
        if (bind)
        {
            if (ui.SelectNextCarButton != null) ui.SelectNextCarButton.Clicked += SetNextCar;
            if (ui.RestartSceneButton != null) ui.RestartSceneButton.Clicked += RestartScene;
        }
        else
        {
            if (ui.SelectNextCarButton != null) ui.SelectNextCarButton.Clicked -= SetNextCar;
            if (ui.RestartSceneButton != null) ui.RestartSceneButton.Clicked -= RestartScene;
        }
    }

    /// <summary>
    /// Drops empty and dead entries from the list, then adds the scene's cars without repeating
    /// those already in it. It runs before the player's car is spawned, so that car is not picked
    /// up here.
    /// </summary>
    private void CollectSceneCars()
    {
        allCars.RemoveAll(c => c == null || !c.IsAlive);
        foreach (var car in GameObject.FindObjectsOfType<CarController>())
            if (!allCars.Contains(car)) allCars.Add(car);
    }

    private void SpawnPlayerCar()
    {
        var id = CarStorage.CurrentCarData.Id;
        var template = PlayerVehicle.LoadTemplate(id);
        // Without a template the method ends here: no car, no player controller and no spawn
        // notice.
        if (template == null)
        {
            Log.Error($"[GameController::Start] no template for car {id.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        // Without a spawn point the car appears at this controller's own position and rotation.
        var position = spawnPoint != null ? spawnPoint.Position : Transform.Position;
        var rotation = spawnPoint != null ? spawnPoint.Rotation : Transform.Rotation;
        PlayerCar1 = Instantiate(template, position, rotation);
        var raceMember = PlayerCar1.AddComponent<RaceMember>();
        PlayerCar1.InitializeMe(spawnPoint, raceMember);
        Player1 = UpdateSelectedCar(Player1, PlayerCar1);
        Screen.SleepTimeout = Screen.NeverSleep;
        // Raised last, so handlers find PlayerCar1, Player1 and the race member already in place.
        _state.Value.OnMyCarSpawn(PlayerCar1);
        RaceMap.PlayerCarSpawned(PlayerCar1);
    }

    /// <summary>Puts a player controller on <paramref name="car"/>: the existing one when it already drives it, else a fresh one.</summary>
    private InitializePlayer? UpdateSelectedCar(InitializePlayer? player, CarController car)
    {
        // A controller driving another car is destroyed and replaced, not moved over. A living one
        // that already drives this car is kept and initialised again.
        if (player != null && player.IsAlive && player.Vehicle != car)
        {
            Destroy(player.GameObject);
            player = null;
        }
        if (player == null || !player.IsAlive) player = NewPlayerController();
        if (player.Initialize(car))
        {
            player.GameObject.Name = "PlayerController_" + car.GameObject.Name;
            Log.Info("Player for " + car.GameObject.Name + " is initialized");
        }
        // The listener rides on the driven car.
        var listener = car.GetComponent<AudioListener>() ?? car.AddComponent<AudioListener>();
        listener.Enabled = true;
        return player;
    }

    private PlayerController NewPlayerController()
    {
        if (playerControllerTemplate != null) return Instantiate(playerControllerTemplate);
        return PlayerController.Create();
    }

    /// <summary>Hands the player to the next scene car; nothing happens when there is none.</summary>
    public void SetNextCar()
    {
        allCars.RemoveAll(c => c == null || !c.IsAlive);
        if (allCars.Count == 0) return;
        if (PlayerCar1 != null && PlayerCar1.IsAlive && PlayerCar1.GetComponent<AudioListener>() is { } listener) listener.Enabled = false;
        // A driven car missing from the list gives index -1, so the switch goes to entry 0. With
        // three cars, index 2 gives 3, which wraps to 0; with no car at all the start is entry 1,
        // or 0 when the list holds one.
        var i = PlayerCar1 == null ? 1 : allCars.IndexOf(PlayerCar1) + 1;
        i %= allCars.Count;
        PlayerCar1 = allCars[i]!;
        Player1 = UpdateSelectedCar(Player1, PlayerCar1);
    }

    public void UpdateSelectedCars()
    {
        if (PlayerCar1 != null) Player1 = UpdateSelectedCar(Player1, PlayerCar1);
    }

    public void RestartScene() => SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);

    /// <summary>
    /// Sets the time scale to 0 or 1 whatever it was before, and silences or restores the player's
    /// car if there is a living one. Subscribers and RaceMap are told in any case, even when the
    /// state has not changed.
    /// </summary>
    public static void PauseGame(bool state)
    {
        Time.TimeScale = state ? 0f : 1f;
        var instance = Instance;
        if (instance != null && instance.IsAlive && instance.PlayerCar1 != null && instance.PlayerCar1.IsAlive)
            instance.PlayerCar1.EnableSounds(!state);
        _state.Value.OnPause(state);
        RaceMap.Paused(state);
    }

    public static void ExitGame()
    {
        // The drift under way is not paid once the player has left.
        var instance = Instance;
        if (instance != null && instance.IsAlive) SessionStatistics.Of(instance.PlayerCar1)?.Leave();
        // Time scale is global, so it is set running again before the exit is announced; pause
        // subscribers therefore hear false ahead of the exit event.
        PauseGame(false);
        _state.Value.OnGameExit();
        RaceMap.GameExited();
    }

    public void ChangeTimeScale(float delta)
    {
        // The sum is held within the limits: 1 plus 1.5 gives 2, and 0.5 less 0.5 gives 0.1, so a
        // step down cannot stop time.
        Time.TimeScale = Math.Clamp(Time.TimeScale + delta, MinTimeScale, MaxTimeScale);
        var scale = Time.TimeScale;
        // Repeated small steps leave rounding residue, so a scale that is nearly 1 counts as
        // normal and hides the caption.
        var shown = !Mathf.Approximately(scale, 1f);
        TimeScaleCaption = shown ? string.Format(CultureInfo.InvariantCulture, TimeScaleFormat, scale) : null;
        if (timeScaleText == null) return;
        timeScaleText.GameObject.SetActive(shown);
        if (TimeScaleCaption != null) timeScaleText.Text = TimeScaleCaption;
    }
}
