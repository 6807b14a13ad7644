namespace Pelmora.Game.State;

/// <summary>A clock freeze after an optional delay; the clock stands still while it is present.</summary>
public struct GameTimeSnow
{
    public float LeftTime;
    public float DelayTime;
}
