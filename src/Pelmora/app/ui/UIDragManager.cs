// The scripts' press-and-drag bridge for one UI object. A drag begins when the UI event system reports a
// begin-drag or when the press has been held for 0.2 s of scaled game time (stopped at time scale 0),
// whichever comes first, and ends exactly once: through the pointer up when it comes first, else through
// the event system's end-drag. States change whether or not a delegate is set:
//   down (any state)          -> pointDownDelegate; TouchDown, the press's time and data kept
//   frame, TouchDown, held    -> StartDrag (time 0), then beginDragDelegate with the press's data
//   begin-drag in TouchDown   -> beginDragDelegate; StartDrag     in StartDrag -> dragDelegate; Draging
//   drag (any state)          -> dragDelegate; Draging
//   end-drag in Draging       -> endDragDelegate; EndDrag         (other states: nothing)
//   up in StartDrag/Draging   -> pointUpDelegate, endDragDelegate; EndDrag
//   up in TouchDown           -> pointUpDelegate; None            (None, EndDrag: pointUpDelegate only)
// After every up the press time is -1. Main thread only.
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Timing;
using Platform.Ui;

public partial class UIDragManager : Component, IBeginDragTarget, IDragTarget, IEndDragTarget, IPointerDownTarget, IPointerUpTarget
{
    private const float HoldSeconds = 0.2f;

    /// <summary>A callback taking the pointer's event data.</summary>
    public delegate void DragDelegate(PointerData eventData);

    public enum DragState
    {
        None = 0,
        TouchDown = 1,
        StartDrag = 2,
        Draging = 3,
        EndDrag = 4,
    }

    public DragDelegate? beginDragDelegate;

    public DragDelegate? dragDelegate;

    public DragDelegate? endDragDelegate;

    public DragDelegate? pointUpDelegate;

    public DragDelegate? pointDownDelegate;

    public DragState state = DragState.None;

    public float pointDownTime = -1f;

    public PointerData? pointDownEventData;

    /// <summary>The object's drag component, added when missing, reset to no press and state None;
    /// null (with the error line) for a missing or destroyed object.</summary>
    public static UIDragManager? Get(SceneObject? gameObject)
    {
        if (gameObject is null || !gameObject.IsAlive)
        {
            Log.Error("对象为空");
            return null;
        }
        var manager = gameObject.GetComponent<UIDragManager>() ?? gameObject.AddComponent<UIDragManager>();
        manager.pointDownTime = -1f;
        manager.state = DragState.None;
        return manager;
    }

    public bool removeDrag()
    {
        beginDragDelegate = null;
        dragDelegate = null;
        endDragDelegate = null;
        pointUpDelegate = null;
        pointDownDelegate = null;
        return true;
    }

    public virtual void OnBeginDrag(PointerData eventData)
    {
        switch (state)
        {
            case DragState.TouchDown:
                state = DragState.StartDrag;
                beginDragDelegate?.Invoke(eventData);
                break;
            case DragState.StartDrag:
                state = DragState.Draging;
                dragDelegate?.Invoke(eventData);
                break;
        }
    }

    public virtual void OnDrag(PointerData eventData)
    {
        state = DragState.Draging;
        dragDelegate?.Invoke(eventData);
    }

    public virtual void OnEndDrag(PointerData eventData)
    {
        if (state != DragState.Draging) return;
        state = DragState.EndDrag;
        endDragDelegate?.Invoke(eventData);
    }

    public virtual void OnPointerDown(PointerData eventData)
    {
        state = DragState.TouchDown;
        pointDownEventData = eventData;
        pointDownTime = GameClock.Main.Time;
        pointDownDelegate?.Invoke(eventData);
    }

    public virtual void OnPointerUp(PointerData eventData)
    {
        switch (state)
        {
            case DragState.StartDrag:
            case DragState.Draging:
                state = DragState.EndDrag;
                pointUpDelegate?.Invoke(eventData);
                endDragDelegate?.Invoke(eventData);
                break;
            case DragState.TouchDown:
                state = DragState.None;
                pointUpDelegate?.Invoke(eventData);
                break;
            default:
                pointUpDelegate?.Invoke(eventData);
                break;
        }
        pointDownTime = -1f;
    }

    protected override void OnFrame()
    {
        if (state != DragState.TouchDown || !(GameClock.Main.Time > pointDownTime + HoldSeconds)) return;
        state = DragState.StartDrag;
        pointDownTime = 0f;
        if (pointDownEventData is not null) beginDragDelegate?.Invoke(pointDownEventData);
    }
}
