namespace Pelmora.Game.State;

/// <summary>Declared for the world; nothing creates or reads it.</summary>
public struct ElementDeep
{
    public int Value;
}
