/// <summary>The level's stars.</summary>
public struct GameStar
{
    public int StarCount;
    public int BaseAddStar;
}
