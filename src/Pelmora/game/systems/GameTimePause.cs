namespace Pelmora.Game.State;

/// <summary>Stands the clock still while present.</summary>
public struct GameTimePause
{
}
