namespace Pelmora.Game.Tag;

/// <summary>The kind of an element entity (its row id in the element table); queries filter by it.</summary>
public struct Element : IEquatable<Element>
{
    public int Id;

    public readonly bool Equals(Element other) => Id == other.Id;

    public override readonly bool Equals(object? obj) => obj is Element e && Equals(e);

    public override readonly int GetHashCode() => Id;

    public static bool operator ==(Element left, Element right) => left.Equals(right);

    public static bool operator !=(Element left, Element right) => !left.Equals(right);
}
