namespace Tebrin.Game.Common;

/// <summary>The fingers seen since the last logic step (the first <see cref="FingerCount"/> entries).</summary>
public class TouchData
{
    public int FingerCount;

    public FingerData[] Finger;

    public TouchData()
    {
        Finger = new FingerData[InputManager.MaxTouchFinger];
        for (var i = 0; i < Finger.Length; i++) Finger[i].Reset();
    }

    public void Reset() => FingerCount = 0;

    public void Reset(int index) => Finger[index].Reset();
}
