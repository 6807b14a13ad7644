// The scripts' click, long-press, down and up bridge for one UI object, plus the value events of the
// input field, toggle, slider and scroll view on the same object.
//
// Click: called only when a click delegate is set and the pointer is the left mouse button (-1) or the
// first finger (0), unless disableSingleClick or disableSingleClickForall lets every pointer click.
// Down: the down delegate, then the press is timed on real time. Up: the up delegate, then the press
// ends; leaving the object ends it too. Long press: each frame while enabled and pressed, once at least
// LongPressDuration of real time passed since the press or the previous call, the timer restarts and the
// long-press delegate runs; it repeats while the pointer stays down on the object and does not suppress
// the click on release. Main thread only; the component lives as long as its object.
using System.Numerics;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Timing;
using Platform.Ui;

public partial class UIEventManager : CustomEventTrigger
{
    /// <summary>A callback taking the component's scene object.</summary>
    public delegate void VoidDelegate(SceneObject go);

    public static bool disableSingleClickForall = false;

    public bool disableSingleClick = false;

    public VoidDelegate? onClickDelegate;

    public VoidDelegate? onLongClickDelegate;

    public VoidDelegate? onPointerDownDelegate;

    public VoidDelegate? onPointerUpDelegate;

    public Vector3 lastMousePos;

    public Canvas? UICanvas_2D;

    public Canvas? UICanvas_3D;

    internal bool _pressed;

    internal float _pressedTime;

    public float LongPressDuration = 0.1f;

    /// <summary>The object's event component, added when missing; null (with the error line) for a
    /// missing or destroyed object.</summary>
    public static UIEventManager? Get(SceneObject? gameObject)
    {
        if (gameObject is null || !gameObject.IsAlive)
        {
            Log.Error("对象为空");
            return null;
        }
        return gameObject.GetComponent<UIEventManager>() ?? gameObject.AddComponent<UIEventManager>();
    }

    public bool removeClick()
    {
        onClickDelegate = null;
        return true;
    }

    public bool removeLongClick()
    {
        onLongClickDelegate = null;
        return true;
    }

    public bool removeDown()
    {
        onPointerDownDelegate = null;
        return true;
    }

    public bool removeUp()
    {
        onPointerUpDelegate = null;
        return true;
    }

    public bool removeValueChanged() => RemoveAll<InputField>(f => f.OnValueChanged.RemoveAllListeners());

    public bool removeEndEdit() => RemoveAll<InputField>(f => f.OnEndEdit.RemoveAllListeners());

    public bool RemoveToggleOnValueChanged() => RemoveAll<Toggle>(t => t.OnValueChanged.RemoveAllListeners());

    public bool RemoveSliderOnValueChanged() => RemoveAll<Slider>(s => s.OnValueChanged.RemoveAllListeners());

    public bool RemoveScrollOnValueChanged() => RemoveAll<ScrollView>(s => s.OnValueChanged.RemoveAllListeners());

    /// <summary>Clears the four delegates and the listeners of the input field's value-changed, the
    /// toggle's and the slider's events; end-edit, the scroll view and the scroll-view click stay.</summary>
    public bool removeAllEvent()
    {
        onClickDelegate = null;
        onLongClickDelegate = null;
        onPointerDownDelegate = null;
        onPointerUpDelegate = null;
        Owner.GetComponent<InputField>()?.OnValueChanged.RemoveAllListeners();
        Owner.GetComponent<Toggle>()?.OnValueChanged.RemoveAllListeners();
        Owner.GetComponent<Slider>()?.OnValueChanged.RemoveAllListeners();
        return true;
    }

    public override void OnPointerClick(PointerData eventData)
    {
        if (onClickDelegate is null) return;
        var id = eventData.PointerId;
        if (id == -1 || id == 0 || disableSingleClickForall || disableSingleClick) onClickDelegate(Owner);
    }

    public override void OnPointerDown(PointerData eventData)
    {
        onPointerDownDelegate?.Invoke(Owner);
        _pressedTime = RealTime();
        _pressed = true;
    }

    public override void OnPointerUp(PointerData eventData)
    {
        onPointerUpDelegate?.Invoke(Owner);
        _pressed = false;
    }

    public override void OnPointerExit(PointerData eventData) => _pressed = false;

    protected override void OnFrame()
    {
        if (!_pressed || onLongClickDelegate is null) return;
        var now = RealTime();
        if (now - _pressedTime < LongPressDuration) return;
        _pressedTime = now;
        onLongClickDelegate(Owner);
    }

    /// <summary>Binds a listener to a widget event of the widget on this object; false without one.</summary>
    internal bool Bind<TWidget>(Action<TWidget> bind) where TWidget : class
    {
        var widget = Owner.GetComponent<TWidget>();
        if (widget is null) return false;
        bind(widget);
        return true;
    }

    private bool RemoveAll<TWidget>(Action<TWidget> remove) where TWidget : class => Bind(remove);

    /// <summary>Adds a listener to the click of this object's button and hands the clicks to it from now
    /// on (this component is disabled). Without a button it logs and binds nothing.</summary>
    internal bool BindScrollClick(Action<SceneObject> onClick)
    {
        var button = Owner.GetComponent<Button>();
        if (button is null)
        {
            Log.Error("OnClickInScroll: \"" + Owner.Name + "\" has no button; nothing bound");
            return false;
        }
        var owner = Owner;
        button.OnClick.AddListener(() => onClick(owner));
        Enabled = false;
        return true;
    }

    // Whether this object is among the hits of the canvas's UI at a window position.
    private bool IsHitAt(Canvas canvas, Vector2 screen)
    {
        if (!ReferenceEquals(canvas.RootCanvas, Owner.GetComponentInParent<Canvas>()?.RootCanvas)) return false;
        for (var o = EventSystem.HitTest(screen); o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, Owner)) return true;
        }
        return false;
    }

    private static float RealTime() => GameClock.Main.RealtimeSinceStartup;
}
