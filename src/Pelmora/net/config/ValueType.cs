/*
 * Numbers C#'s built-in simple types, then string, object and dynamic, from 0 to 15; an unset
 * field reads as Sbyte.
 */
namespace Tebrin.Networking;

/// <summary>The type of an API parameter.</summary>
public enum ValueType
{
    Sbyte = 0,
    Byte = 1,
    Short = 2,
    Ushort = 3,
    Int = 4,
    Uint = 5,
    Long = 6,
    Ulong = 7,
    Char = 8,
    Float = 9,
    Double = 10,
    Bool = 11,
    Decimal = 12,
    String = 13,
    Object = 14,
    Dynamic = 15,
}
