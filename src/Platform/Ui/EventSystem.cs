// The UI event system: turns the pointer and key input of each frame into events on UI objects.
//
// Each frame (in the component's per-frame callback), for every pointer: hover first (exit to the objects
// the pointer left, deepest first, then enter to the ones it came over), then the press or the release,
// then drag movement. Per press:
// - the press target is the nearest object at or above the hit graphic's object with a pointer-down
//   receiver (else with a click receiver); the drag target the nearest with a drag receiver, told of a
//   potential drag at once;
// - once the pointer moved DragThreshold pixels from where it was pressed (receivers may switch the
//   threshold off), the drag target gets begin-drag and then drag for every movement; a press target that
//   is not the drag target gets its pointer-up then, and the press can no longer click;
// - on release: pointer-up to the press target, then a click if the release is over the same receiver and
//   no drag began (else a drop on the object under the pointer when dragging), then end-drag.
// A mouse button pressed and released within one frame (the input reports both edges) is a press and then
// a release in that frame, so a quick click or a touchpad tap clicks. Touches end with an exit. The mouse has one hover for its three buttons; wheel movement goes to the
// nearest scroll receiver under the mouse. Pointer ids: -1/-2/-3 mouse left/right/middle, finger ids for
// touches. Receivers are the object's enabled components implementing the event's interface, called over
// a snapshot: a receiver may destroy objects (its own panel too) during the dispatch, and a destroyed or
// disabled receiver is skipped. An exception in a receiver is logged and the frame goes on.
// Main thread only. The last event system enabled in a host's scene is that host's Current.
using System.Numerics;
using Platform.Diagnostics;
using Platform.Scene;

namespace Platform.Ui;

public sealed class EventSystem : Component
{
    private const float MultiClickSeconds = 0.3f;
    private readonly Dictionary<int, PointerData> _pointers = [];
    private readonly Dictionary<int, Vector2> _heldTouches = [];
    private readonly bool[] _mouseHeld = new bool[3];
    private EventData? _baseData;

    private static readonly Hosting.HostLocal<Slot> PerHost = new();

    /// <summary>The running host's event system (the last one enabled there), or null.</summary>
    public static EventSystem? Current => PerHost.OfCurrent()?.System;

    private sealed class Slot
    {
        public EventSystem? System;
    }

    /// <summary>What the system reads each frame: the input hub by default; null reads nothing.</summary>
    public IUiInput? Input { get; set; } = new HubUiInput();

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The selected object (an input field being edited, the last pressed selectable).</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>Creates an object "EventSystem" reading the given input (the input hub when null).</summary>
    public static EventSystem Create(IUiInput? input = null)
    {
        var system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        if (input is not null) system.Input = input;
        return system;
    }

    /// <summary>The object of the topmost UI graphic at the pixel, or null.</summary>
    public static SceneObject? HitTest(Vector2 screen) => UiTree.Raycast(screen);

    /// <summary>Whether the pointer is over a UI graphic now.</summary>
    public bool IsPointerOverUi(int pointerId = PointerData.LeftMouse) =>
        _pointers.TryGetValue(pointerId, out var d) && d.Hovered is { IsAlive: true };

    public PointerData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    public void SetSelected(SceneObject? target)
    {
        if (ReferenceEquals(target, Selected)) return;
        var old = Selected;
        Selected = target;
        var data = BaseData();
        Execute<IDeselectTarget>(old, h => h.OnDeselect(data));
        Execute<ISelectTarget>(target, h => h.OnSelect(data));
    }

    protected override void OnEnable() => PerHost.Of(Owner.Scene.Host).System = this;

    protected override void OnDisable()
    {
        var slot = PerHost.Of(Owner.Scene.Host);
        if (ReferenceEquals(slot.System, this)) slot.System = null;
    }

    protected override void OnFrame()
    {
        if (Input is null || !ReferenceEquals(PerHost.Of(Owner.Scene.Host).System, this)) return;
        try
        {
            ProcessTouches(Input);
            if (Input.MousePresent) ProcessMouse(Input);
            ProcessSelected(Input);
        }
        finally
        {
            Input.EndFrame();
        }
    }

    private void ProcessTouches(IUiInput input)
    {
        var seen = new HashSet<int>();
        foreach (var touch in input.Touches)
        {
            seen.Add(touch.FingerId);
            var data = Pointer(touch.FingerId, PointerButton.Left);
            var isNew = !_heldTouches.ContainsKey(touch.FingerId);
            _heldTouches[touch.FingerId] = touch.Position;
            if (isNew) data.Position = touch.Position;
            Move(data, touch.Position);
            var hit = UiTree.Raycast(touch.Position);
            UpdateHover(data, hit);
            if (isNew) Press(data, hit);
            else DragStep(data);
        }
        foreach (var (finger, position) in _heldTouches.ToArray())
        {
            if (seen.Contains(finger)) continue;
            _heldTouches.Remove(finger);
            var data = Pointer(finger, PointerButton.Left);
            Move(data, position);
            Release(data, UiTree.Raycast(position));
            UpdateHover(data, null);
        }
    }

    private void ProcessMouse(IUiInput input)
    {
        var position = input.MousePosition;
        var hit = UiTree.Raycast(position);
        var left = Pointer(PointerData.LeftMouse, PointerButton.Left);
        Move(left, position);
        UpdateHover(left, hit);
        for (var b = 0; b < 3; b++)
        {
            var data = b == 0 ? left : Pointer(-1 - b, (PointerButton)b);
            if (b > 0)
            {
                Move(data, position);
                data.Hovered = left.Hovered;
            }
            // The held state against the last frame's, plus the source's edges: a press and release within
            // one frame is a press and a release here (a click), a release and a new press one after the other.
            var held = input.IsMouseButtonHeld(b);
            var pressed = input.WasMouseButtonPressed(b);
            var down = _mouseHeld[b];
            if (down && (!held || (pressed && input.WasMouseButtonReleased(b))))
            {
                Release(data, hit);
                down = false;
            }
            var pressedNow = false;
            if (!down && (held || pressed))
            {
                Press(data, hit);
                down = pressedNow = true;
            }
            if (down && !held)
            {
                Release(data, hit);
                down = false;
            }
            else if (down && !pressedNow)
            {
                DragStep(data);
            }
            _mouseHeld[b] = down;
        }
        var scroll = input.MouseScroll;
        if (scroll != Vector2.Zero)
        {
            left.ScrollDelta = scroll;
            ExecuteUp<IScrollTarget>(hit, h => h.OnScroll(left));
            left.ScrollDelta = Vector2.Zero;
        }
    }

    private void ProcessSelected(IUiInput input)
    {
        if (Selected is not { IsAlive: true } selected)
        {
            Selected = null;
            return;
        }
        var data = BaseData();
        Execute<IUpdateSelectedTarget>(selected, h => h.OnUpdateSelected(data));
        if (input.IsKeyPressed(UiKey.Enter)) Execute<ISubmitTarget>(Selected, h => h.OnSubmit(data));
        if (input.IsKeyPressed(UiKey.Escape)) Execute<ICancelTarget>(Selected, h => h.OnCancel(data));
    }

    private PointerData Pointer(int id, PointerButton button)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerData(this) { PointerId = id, Button = button };
            _pointers[id] = data;
        }
        data.Reset();
        return data;
    }

    private static void Move(PointerData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
    }

    private void UpdateHover(PointerData data, SceneObject? hit)
    {
        var chain = new List<SceneObject>();
        for (var o = hit; o is not null; o = o.Parent) chain.Add(o);
        var old = data.Entered.ToArray();
        data.Hovered = hit;
        data.Entered.Clear();
        data.Entered.AddRange(chain);
        foreach (var o in old)
        {
            if (!chain.Contains(o)) Execute<IPointerExitTarget>(o, h => h.OnPointerExit(data));
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            if (Array.IndexOf(old, chain[i]) < 0) Execute<IPointerEnterTarget>(chain[i], h => h.OnPointerEnter(data));
        }
    }

    private void Press(PointerData data, SceneObject? hit)
    {
        var now = Now();
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;
        data.PressTime = now;
        data.RawPressTarget = hit;
        var selectable = FindReceiver<ISelectTarget>(hit);
        if (!ReferenceEquals(selectable, Selected)) SetSelected(null);
        var target = ExecuteUp<IPointerDownTarget>(hit, h => h.OnPointerDown(data)) ?? FindReceiver<IPointerClickTarget>(hit);
        if (target is not null && ReferenceEquals(target, data.LastPressTarget) && now - data.ClickTime < MultiClickSeconds) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PressTarget = target;
        data.LastPressTarget = target;
        data.DragTarget = FindReceiver<IDragTarget>(hit);
        Execute<IPotentialDragTarget>(data.DragTarget, h => h.OnInitializePotentialDrag(data));
    }

    private void DragStep(PointerData data)
    {
        if (!data.IsPressed || data.DragTarget is not { IsAlive: true } dragTarget) return;
        if (!data.Dragging)
        {
            var moved = Vector2.DistanceSquared(data.PressPosition, data.Position);
            if (data.UseDragThreshold && moved < DragThreshold * DragThreshold) return;
            data.Dragging = true;
            data.EligibleForClick = false;
            Execute<IBeginDragTarget>(dragTarget, h => h.OnBeginDrag(data));
        }
        if (!data.IsMoving) return;
        if (data.PressTarget is not null && !ReferenceEquals(data.PressTarget, data.DragTarget))
        {
            var press = data.PressTarget;
            data.PressTarget = null;
            data.RawPressTarget = null;
            Execute<IPointerUpTarget>(press, h => h.OnPointerUp(data));
        }
        Execute<IDragTarget>(data.DragTarget, h => h.OnDrag(data));
    }

    private void Release(PointerData data, SceneObject? hit)
    {
        if (!data.IsPressed) return;
        var press = data.PressTarget;
        Execute<IPointerUpTarget>(press, h => h.OnPointerUp(data));
        var clickReceiver = FindReceiver<IPointerClickTarget>(hit);
        if (press is not null && ReferenceEquals(press, clickReceiver) && data.EligibleForClick && !data.Dragging)
        {
            Execute<IPointerClickTarget>(press, h => h.OnPointerClick(data));
        }
        else if (data.Dragging)
        {
            ExecuteUp<IDropTarget>(hit, h => h.OnDrop(data));
        }
        if (data.Dragging) Execute<IEndDragTarget>(data.DragTarget, h => h.OnEndDrag(data));
        data.IsPressed = false;
        data.EligibleForClick = false;
        data.Dragging = false;
        data.PressTarget = null;
        data.RawPressTarget = null;
        data.DragTarget = null;
    }

    private EventData BaseData()
    {
        _baseData ??= new EventData(this);
        _baseData.Reset();
        return _baseData;
    }

    private static float Now() => Hosting.Host.Current?.Clock.RealtimeSinceStartup ?? 0f;

    /// <summary>The nearest object at or above <paramref name="start"/> with an enabled receiver of T.</summary>
    internal static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (!o.IsAlive) return null;
            foreach (var c in o.Components)
            {
                if (c is T && c.IsActiveAndEnabled) return o;
            }
        }
        return null;
    }

    /// <summary>Sends to the nearest receiver at or above <paramref name="start"/>; returns its object.</summary>
    internal static SceneObject? ExecuteUp<T>(SceneObject? start, Action<T> send) where T : class
    {
        var target = FindReceiver<T>(start);
        Execute(target, send);
        return target;
    }

    /// <summary>Sends to every enabled receiver of T on the object; false when it has none.</summary>
    internal static bool Execute<T>(SceneObject? target, Action<T> send) where T : class
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy) return false;
        var receivers = new List<Component>();
        foreach (var c in target.Components)
        {
            if (c is T && c.IsActiveAndEnabled) receivers.Add(c);
        }
        foreach (var c in receivers)
        {
            if (!c.IsActiveAndEnabled) continue;
            try { send((c as T)!); }
            catch (Exception e) { Log.Exception(e); }
        }
        return receivers.Count > 0;
    }
}
