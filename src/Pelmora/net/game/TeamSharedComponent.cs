namespace Tebrin.Game.Multiplayer;

/// <summary>The team of a multiplayer entity, as a shared value that groups entities (a query keeps one
/// team with Where). Nothing uses it: matches are not part of this game.</summary>
public struct TeamSharedComponent : IEquatable<TeamSharedComponent>
{
    public int TeamIndex;

    public static readonly TeamSharedComponent Team0 = new() { TeamIndex = 0 };
    public static readonly TeamSharedComponent Team1 = new() { TeamIndex = 1 };
    public static readonly TeamSharedComponent Team2 = new() { TeamIndex = 2 };
    public static readonly TeamSharedComponent Team3 = new() { TeamIndex = 3 };
    public static readonly TeamSharedComponent Team4 = new() { TeamIndex = 4 };

    /// <summary>The five teams in order of their index.</summary>
    public static readonly TeamSharedComponent[] Teams = [Team0, Team1, Team2, Team3, Team4];

    public readonly bool Equals(TeamSharedComponent other) => TeamIndex == other.TeamIndex;

    public override readonly bool Equals(object? obj) => obj is TeamSharedComponent t && Equals(t);

    public override readonly int GetHashCode() => TeamIndex;

    public static bool operator ==(TeamSharedComponent left, TeamSharedComponent right) => left.Equals(right);

    public static bool operator !=(TeamSharedComponent left, TeamSharedComponent right) => !left.Equals(right);
}
