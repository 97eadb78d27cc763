using System.Numerics;

namespace Kerbside.Engine.UI;

/// <summary>Listeners called in the order added; a failing listener is logged and the rest still run.</summary>
[Serializable]
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "[UIEvent] listener failed");
            }
        }
    }
}

[Serializable]
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e, "[UIEvent] listener failed");
            }
        }
    }
}

/// <summary>One pointer (mouse = −1, touches by finger id) as seen by the handlers.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, top-left origin.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool IsPressed { get; internal set; }
    /// <summary>Object hit under the pointer this frame.</summary>
    public GameObject? Hovered { get; internal set; }
    public GameObject? PressTarget { get; internal set; }
    public GameObject? DragTarget { get; internal set; }
    internal GameObject? ClickTarget;
    internal GameObject? EnterTarget;
    internal bool Active;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISubmitHandler { void OnSubmit(); }
/// <summary>An arrow key on the focused control (x right, y up); true when it used it and the focus stays.</summary>
public interface IMoveHandler { bool OnMove(Vector2 direction); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>Facade over the interface module's pointer and selection state.</summary>
public static class EventSystem
{
    /// <summary>Whether any pointer (mouse or touch) is over an interface element that catches pointers.</summary>
    public static bool IsPointerOverUI() => UIModule.Current.AnyPointerOverUI();

    /// <summary>For one pointer: −1 = mouse, else a finger id.</summary>
    public static bool IsPointerOverUI(int pointerId) => UIModule.Current.PointerOverUI(pointerId);

    public static GameObject? Selected => UIModule.Current.Selected;

    public static void SetSelected(GameObject? go) => UIModule.Current.SetSelected(go);

    /// <summary>Top-most graphic that catches pointers at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screen) => UIModule.Current.Raycast(screen);

    /// <summary>Pixels a pointer must move before a drag begins.</summary>
    public static float DragThreshold { get => UIModule.Current.DragThreshold; set => UIModule.Current.DragThreshold = value; }
}
