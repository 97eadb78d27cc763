using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.UI;

/// <summary>
/// A toast that slides down from above the screen, waits and slides back. One per scene: a second copy removes
/// its whole object as it is created. Slides run on real time so they also move while the game is paused.
/// </summary>
public sealed class GlobalMessage : Component
{
    public static readonly Vector3 START_POS = new(0f, 850f, 0f);
    public static readonly Vector3 END_POS = new(0f, 8f, 0f);
    public const float HideTime = 0.3f;

    private sealed class Live
    {
        public GlobalMessage? Instance;
    }

    private static readonly Slot<Live> _state = GameState.Slot(static () => new Live());

    public RectTransform? _messageObject;
    public Label? _message;

    private Routine? _slide;

    public static GlobalMessage? Instance => _state.Value.Instance != null && _state.Value.Instance.IsAlive ? _state.Value.Instance : null;

    /// <summary>Shows <paramref name="text"/> for <paramref name="timeOnScreen"/> seconds on the scene's toast.</summary>
    public static void ShowMessage(string text, float timeOnScreen)
    {
        var instance = Instance;
        if (instance == null)
        {
            Log.Warning("[GlobalMessage::ShowMessage] no message panel in this scene: " + text);
            return;
        }
        instance.Show(text, timeOnScreen);
    }

    protected override void Awake()
    {
        if (_state.Value.Instance != null && _state.Value.Instance.IsAlive && !ReferenceEquals(_state.Value.Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        _state.Value.Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_state.Value.Instance, this)) _state.Value.Instance = null;
    }

    public void Show(string text, float timeOnScreen)
    {
        if (_message != null) _message.Text = text;
        _messageObject?.GameObject.SetActive(true);
        StopRoutine(_slide);
        _slide = null;
        if (!GameObject.ActiveInHierarchy)
        {
            Log.Warning("[GlobalMessage::Show] the message object is inactive");
            return;
        }
        _slide = StartRoutine(Slide(timeOnScreen));
    }

    private IEnumerator Slide(float timeOnScreen)
    {
        // The step grows as the time left shrinks: the panel arrives early and rests for the rest of the time.
        var remaining = timeOnScreen;
        var p = 0f;
        while (remaining > 0f)
        {
            Place(START_POS + (END_POS - START_POS) * Math.Clamp(p, 0f, 1f));
            yield return null;
            var dt = Time.UnscaledDeltaTime;
            p += timeOnScreen / remaining * dt;
            remaining -= dt;
        }
        remaining = HideTime;
        p = 0f;
        while (remaining > 0f)
        {
            Place(END_POS + (START_POS - END_POS) * Math.Clamp(p, 0f, 1f));
            yield return null;
            var dt = Time.UnscaledDeltaTime;
            p += HideTime / remaining * dt;
            remaining -= dt;
        }
        Place(START_POS);
        _messageObject?.GameObject.SetActive(false);
        _slide = null;
    }

    private void Place(Vector3 position)
    {
        if (_messageObject != null) _messageObject.AnchoredPosition = new Vector2(position.X, position.Y);
    }

    /// <summary>A toast panel at the top of <paramref name="canvas"/>, hidden until a message comes.</summary>
    public static GlobalMessage Build(Transform canvas)
    {
        var root = UIFactory.Stretch("GlobalMessage", canvas);
        var panel = UIFactory.Image("Panel", root.Transform, new Vector2(0.5f, 1f), new Vector2(START_POS.X, START_POS.Y),
            new Vector2(1100f, 110f), UIFactory.PanelColor, "ui_round", sliced: true);
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        panel.RaycastTarget = false;
        var label = UIFactory.Label("Message", panel.Transform, "", 40f, Color.White);
        var message = root.GameObject.AddComponent<GlobalMessage>();
        message._messageObject = panel.RectTransform;
        message._message = label;
        panel.GameObject.SetActive(false);
        return message;
    }
}
