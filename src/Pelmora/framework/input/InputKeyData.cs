using Platform.Input;

namespace Tebrin.Game.Common;

/// <summary>What one registered key did since the last logic step.</summary>
public class InputKeyData
{
    public Key KeyCode;

    /// <summary>Press edges since the last step.</summary>
    public int Down;

    /// <summary>Release edges since the last step.</summary>
    public int Up;

    /// <summary>Held in at least one frame since the last step.</summary>
    public bool Hold;

    /// <summary>Held in the latest sampled frame.</summary>
    public bool FinalHold;

    public InputKeyData(Key keyCode)
    {
        KeyCode = keyCode;
    }

    public void Reset()
    {
        Down = 0;
        Up = 0;
        Hold = false;
    }
}
