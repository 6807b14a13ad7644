namespace Pelmora.Game.Tag;

/// <summary>On the floor plane's and the walls' entities (Id always 0).</summary>
public struct WallTag
{
    public int Id;
}
