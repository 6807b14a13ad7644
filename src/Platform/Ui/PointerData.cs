// The state of one pointer as the event system tracks it across frames, handed to every receiver.
//
// Pointer ids: -1 the left mouse button, -2 the right, -3 the middle; touches use their finger id (0 the
// first finger, 1, 2 ... the others). Positions are in window pixels with the origin at the bottom left.
// The same object is reused for a pointer from frame to frame; a receiver that keeps it sees it change.
using System.Numerics;
using Platform.Scene;

namespace Platform.Ui;

public class PointerData : EventData
{
    public const int LeftMouse = -1;
    public const int RightMouse = -2;
    public const int MiddleMouse = -3;

    public PointerData() { }

    public PointerData(EventSystem? system) : base(system) { }

    public int PointerId { get; set; } = LeftMouse;

    public PointerButton Button { get; set; }

    /// <summary>Window pixels, origin bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame (y up is away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the hit graphic's object), or null.</summary>
    public SceneObject? Hovered { get; set; }

    /// <summary>The objects that were told the pointer entered them (hit object and its ancestors).</summary>
    public List<SceneObject> Entered { get; } = [];

    /// <summary>The object hit at the press (before looking for a receiver).</summary>
    public SceneObject? RawPressTarget { get; set; }

    /// <summary>The receiver of the current press (down, up and click), or null.</summary>
    public SceneObject? PressTarget { get; set; }

    /// <summary>The receiver of drag events for the current press, or null.</summary>
    public SceneObject? DragTarget { get; set; }

    public bool IsPressed { get; set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether a release over the press target is still a click (false once a drag began).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Unscaled real time of the current press.</summary>
    public float PressTime { get; set; }

    /// <summary>Clicks in a row (a click within 0.3 s of the previous one counts on).</summary>
    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>Drag receivers may clear this to start dragging without the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsMoving => Delta != Vector2.Zero;

    internal SceneObject? LastPressTarget { get; set; }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"pointer {PointerId} at ({Position.X:0.##}, {Position.Y:0.##}) press {PressTarget?.Name ?? "none"} drag {DragTarget?.Name ?? "none"}");
}
