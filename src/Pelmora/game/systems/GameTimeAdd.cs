namespace Pelmora.Game.State;

/// <summary>A pending time bonus; the clock stands still while it is present.</summary>
public struct GameTimeAdd
{
    public float AddTime;
    public float DelayTime;
}
