// What the event system reads from the input devices each frame. Positions are window pixels with the
// origin at the bottom left. The event system compares each frame with the previous one to find presses
// and releases, so a source may report only what is held now; a source that also knows the button's
// edges reports them, and a press and release within one frame then still clicks.
using System.Numerics;

namespace Platform.Ui;

public interface IUiInput
{
    bool MousePresent { get; }

    Vector2 MousePosition { get; }

    /// <summary>Held now: 0 left, 1 right, 2 middle.</summary>
    bool IsMouseButtonHeld(int button);

    /// <summary>Went down during this frame (also when it came up again in the same frame).</summary>
    bool WasMouseButtonPressed(int button) => false;

    /// <summary>Came up during this frame (also when it went down in the same frame).</summary>
    bool WasMouseButtonReleased(int button) => false;

    /// <summary>Wheel movement this frame.</summary>
    Vector2 MouseScroll { get; }

    /// <summary>The fingers on the screen now.</summary>
    IReadOnlyList<UiTouch> Touches { get; }

    /// <summary>Characters typed this frame.</summary>
    string TypedText { get; }

    /// <summary>Went down this frame.</summary>
    bool IsKeyPressed(UiKey key);

    /// <summary>Called once the event system has read the frame (a scripted source forgets its
    /// one-frame values here).</summary>
    void EndFrame() { }
}
