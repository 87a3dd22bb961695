/*
 * Passes the UI events an object receives on to code registered from outside, in two ways. Both
 * components implement IUIEventReceiver explicitly, so events reach them through that interface,
 * and each method only forwards. The listener calls a delegate slot with its own game object and,
 * for some events, a value; an empty slot is skipped. The trigger hands a list of parameterless
 * actions to EventDelegate.Execute with itself as second argument, so its actions learn nothing
 * about the event.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Handler slots for the events of one object, each called with the object first. A slot holds one handler;
/// setting it replaces the previous one.
/// </summary>
public sealed class UIEventListener : MonoBehaviour, IUIEventReceiver
{
    /// <summary>
    /// The delegate types differ only in what follows the object, so one handler can serve many
    /// objects and tell them apart by its first argument.
    /// </summary>
    public delegate void VoidDelegate(GameObject go);
    public delegate void BoolDelegate(GameObject go, bool state);
    public delegate void FloatDelegate(GameObject go, float delta);
    public delegate void VectorDelegate(GameObject go, Vector2 delta);
    /// <summary>
    /// The second object can be null, because OnDrop passes on its nullable argument unchecked.
    /// </summary>
    public delegate void ObjectDelegate(GameObject go, GameObject? obj);
    public delegate void KeyCodeDelegate(GameObject go, KeyCode key);

    /// <summary>
    /// The slots are plain delegate fields: assigning with = drops the earlier handler, while +=
    /// keeps it and runs both in order.
    /// </summary>
    public VoidDelegate? onSubmit, onClick, onDoubleClick, onDragStart, onDragEnd, onDragOver, onDragOut;
    public BoolDelegate? onHover, onPress, onSelect, onTooltip;
    public FloatDelegate? onScroll;
    public VectorDelegate? onDrag;
    public ObjectDelegate? onDrop;
    public KeyCodeDelegate? onKey;
    /// <summary>
    /// No event passes this value along; a handler that needs it has to read it from the listener.
    /// </summary>
    public object? parameter;

    /// <summary>The listener of the object, added when it has none.</summary>
    public static UIEventListener Get(GameObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    void IUIEventReceiver.OnSubmit() => onSubmit?.Invoke(gameObject);
    void IUIEventReceiver.OnClick() => onClick?.Invoke(gameObject);
    void IUIEventReceiver.OnDoubleClick() => onDoubleClick?.Invoke(gameObject);
    void IUIEventReceiver.OnHover(bool isOver) => onHover?.Invoke(gameObject, isOver);
    void IUIEventReceiver.OnPress(bool isPressed) => onPress?.Invoke(gameObject, isPressed);
    void IUIEventReceiver.OnSelect(bool selected) => onSelect?.Invoke(gameObject, selected);
    void IUIEventReceiver.OnScroll(float delta) => onScroll?.Invoke(gameObject, delta);
    void IUIEventReceiver.OnDragStart() => onDragStart?.Invoke(gameObject);
    void IUIEventReceiver.OnDrag(Vector2 delta) => onDrag?.Invoke(gameObject, delta);
    /// <summary>
    /// The dragged object is dropped here and in OnDragOut, since VoidDelegate has no place for it;
    /// only OnDrop hands the other object on.
    /// </summary>
    void IUIEventReceiver.OnDragOver(GameObject? dragged) => onDragOver?.Invoke(gameObject);
    void IUIEventReceiver.OnDragOut(GameObject? dragged) => onDragOut?.Invoke(gameObject);
    void IUIEventReceiver.OnDragEnd() => onDragEnd?.Invoke(gameObject);
    void IUIEventReceiver.OnDrop(GameObject? dropped) => onDrop?.Invoke(gameObject, dropped);
    void IUIEventReceiver.OnKey(KeyCode key) => onKey?.Invoke(gameObject, key);
    void IUIEventReceiver.OnTooltip(bool show) => onTooltip?.Invoke(gameObject, show);
}

/// <summary>Handler lists run on the events of its object (the background mask's click list among them).</summary>
public sealed class UIEventTrigger : MonoBehaviour, IUIEventReceiver
{
    /// <summary>
    /// Each list starts empty rather than null, so callers can add actions straight away.
    /// </summary>
    public List<Action> onClick = new(), onDoubleClick = new(), onPress = new(), onRelease = new(),
        onHoverOver = new(), onHoverOut = new(), onSelect = new(), onDeselect = new(),
        onDragStart = new(), onDragEnd = new(), onDrag = new(), onDragOver = new(), onDragOut = new(), onSubmit = new();

    void IUIEventReceiver.OnClick() => EventDelegate.Execute(onClick, this);
    void IUIEventReceiver.OnDoubleClick() => EventDelegate.Execute(onDoubleClick, this);
    /// <summary>
    /// One event with a flag feeds two lists: true runs onPress, false runs onRelease. Hover and
    /// select split the same way.
    /// </summary>
    void IUIEventReceiver.OnPress(bool p) => EventDelegate.Execute(p ? onPress : onRelease, this);
    void IUIEventReceiver.OnHover(bool o) => EventDelegate.Execute(o ? onHoverOver : onHoverOut, this);
    void IUIEventReceiver.OnSelect(bool s) => EventDelegate.Execute(s ? onSelect : onDeselect, this);
    void IUIEventReceiver.OnDragStart() => EventDelegate.Execute(onDragStart, this);
    void IUIEventReceiver.OnDragEnd() => EventDelegate.Execute(onDragEnd, this);
    /// <summary>
    /// Runs the list for each drag event received, without the distance moved.
    /// </summary>
    void IUIEventReceiver.OnDrag(Vector2 d) => EventDelegate.Execute(onDrag, this);
    void IUIEventReceiver.OnDragOver(GameObject? g) => EventDelegate.Execute(onDragOver, this);
    void IUIEventReceiver.OnDragOut(GameObject? g) => EventDelegate.Execute(onDragOut, this);
    void IUIEventReceiver.OnSubmit() => EventDelegate.Execute(onSubmit, this);
}
