namespace Platform.Java;

/// <summary>
/// A component that takes native messages (see <see cref="NativeMessages"/>). It names the methods it
/// accepts itself: return false for a method it does not have, and the message is reported as
/// undelivered. Called on the main thread.
/// </summary>
public interface INativeMessageReceiver
{
    bool ReceiveNativeMessage(string methodName, string argument);
}
