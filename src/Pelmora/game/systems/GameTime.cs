namespace Pelmora.Game.State;

/// <summary>The level clock in seconds; may go below 0.</summary>
public struct GameTime
{
    public float LeftTime;
}
