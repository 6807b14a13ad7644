namespace Pelmora;

/// <summary>Whether merges spawn the next element of the level's sequence.</summary>
public enum GameType
{
    HasNewElement = 1,
    NoNewElement = 2,
}
