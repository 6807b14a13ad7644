namespace Pelmora;

/// <summary>The phase of a running level (the value of the level machine's GameState).</summary>
public enum GameStateEnum
{
    None = 0,
    Running = 1,
    WaitForSettlementWin = 2,
    WaitForSettlementLose = 3,
    Completed = 4,
}
