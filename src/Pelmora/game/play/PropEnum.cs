namespace Pelmora;

/// <summary>The props, and the kind of a merge (None for the player's own).</summary>
public enum PropEnum
{
    None = 0,
    Hint = 1,
    Timer = 2,
    Magnet = 3,
    Snow = 4,
    AddTime = 5,
}
