namespace Platform.Input;

/// <summary>
/// Where input comes from: the window, or a script in tests. Called once per host frame on the main
/// thread, at the start of the frame, to write that frame's state into a cleared <see cref="InputFrame"/>.
/// </summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}
