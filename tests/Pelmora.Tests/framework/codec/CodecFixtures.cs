/*
 * Supplies the data types that the codec tests encode and decode, each shaped around one trait:
 * enum width, inheritance, memory layout, polymorphic members, a stop attribute, self-reference or
 * a computed property. EveryType gathers many of them with the plain value types, so a single
 * encoding covers them together. Defaults are non-null, so a fresh instance can be encoded without
 * filling in its strings, lists and nested records.
 */
using System.Drawing;
using System.Numerics;
using Tebrin.Core;
using Tebrin.Data;

namespace Pelmora.Tests.framework.codec;

// Record types shared by the codec tests.
public class SmallRecord
{
    public int I { get; set; }
    public string S { get; set; } = "";
    public bool B { get; set; }
}

public enum ByteKind : byte { A, B, C }
/// <summary>
/// B does not fit in one byte: cut down to a byte, 300 would come back as 44.
/// </summary>
public enum ShortKind : short { A, B = 300 }
public enum UShortKind : ushort { A, B = 7 }
public enum IntKind { A, B, Far = 100000 }
/// <summary>
/// Huge has only bit 40 set, so narrowing it to 32 bits would give 0, which is A.
/// </summary>
public enum LongKind : long { A, Huge = 1L << 40 }

public class BaseRecord
{
    public byte Base { get; set; }
}

/// <summary>
/// With three one-byte members any order has the same length, so only distinct values in the test
/// show whether Base comes before or after Own and OwnSecond.
/// </summary>
public class DerivedRecord : BaseRecord
{
    public byte Own { get; set; }
    public byte OwnSecond { get; set; }
}

/// <summary>
/// Mixes a public field, a private field and an auto property; Hidden exposes the private value so
/// that a test can compare it after decoding.
/// </summary>
public struct MixedStruct
{
    public byte First;
    private byte _hidden;
    public byte Auto { get; set; }

    public MixedStruct(byte first, byte hidden, byte auto)
    {
        First = first;
        _hidden = hidden;
        Auto = auto;
    }

    public readonly byte Hidden => _hidden;
}

// Numbers only, but laid out in memory in the opposite order to their declaration.
[System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit)]
public struct ReversedStruct
{
    /// <summary>
    /// On a little-endian machine A = 1, B = 2 lies in memory as 02 00 00 00 01 00 00 00, so
    /// copying the raw memory would put B ahead of A.
    /// </summary>
    [System.Runtime.InteropServices.FieldOffset(4)] public int A;
    [System.Runtime.InteropServices.FieldOffset(0)] public int B;
}

// A gap after the byte: its memory is not its encoding.
public struct PaddedStruct
{
    /// <summary>
    /// Large is aligned to offset 4, so the struct takes 8 bytes in memory for 5 bytes of values.
    /// </summary>
    public byte Small;
    public int Large;
}

public struct FlagStruct
{
    public bool On;
    public byte Level;
}

public struct StopStruct
{
    [StopDecodeIfNotEqual(1)] public byte Version;
    public byte Later;
}

/// <summary>
/// Being abstract, Shape cannot be created itself; decoding a member of this type needs to know
/// which concrete class to build.
/// </summary>
public abstract class Shape
{
    public int Layer { get; set; }
}

public class Circle : Shape
{
    public float Radius { get; set; }
}

public class Square : Shape
{
    public short Side { get; set; }
}

public class Drawing
{
    public Shape Main { get; set; } = new Circle();
    public List<Shape> Extra { get; set; } = [];
}

public class EveryType
{
    public bool Bool { get; set; }
    public byte Byte { get; set; }
    public short Short { get; set; }
    public ushort UShort { get; set; }
    public int Int { get; set; }
    public uint UInt { get; set; }
    public long Long { get; set; }
    public ulong ULong { get; set; }
    public float Float { get; set; }
    public double Double { get; set; }
    public ByteKind ByteKind { get; set; }
    public ShortKind ShortKind { get; set; }
    public IntKind IntKind { get; set; }
    public string Text { get; set; } = "";
    public BigString Big { get; set; } = new();
    public BigBytes Raw { get; set; } = new();
    public int[] Numbers { get; set; } = [];
    public List<string> Names { get; set; } = [];
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; }
    public RectangleF Rect { get; set; }
    public Rectangle IntRect { get; set; }
    public MixedStruct Mixed { get; set; }
    public SmallRecord Nested { get; set; } = new();
    public Drawing Drawing { get; set; } = new();
    public List<int[]> Jagged { get; set; } = [];
}

public class StopRecord
{
    [StopDecodeIfNotEqual(1)]
    public byte Version { get; set; }
    /// <summary>
    /// 42 and "default" differ from zero and the empty string, so members left untouched can be
    /// told from members decoded as zero or empty.
    /// </summary>
    public int Later { get; set; } = 42;
    public string After { get; set; } = "default";
}

/// <summary>
/// The type contains a list of itself, so preparing its member types eagerly would recurse without
/// end; in the data, an empty list ends a branch.
/// </summary>
public class TreeNode
{
    public int Value { get; set; }
    public List<TreeNode> Children { get; set; } = [];
}

public class WithChar
{
    public char C { get; set; }
}

public class WithComputed
{
    public int A { get; set; }
    /// <summary>
    /// Computed from A without a setter, so there is nothing a decoder could assign.
    /// </summary>
    public int Twice => A * 2;
}

public class SaveRecord : DataBase
{
    public int Level { get; set; }
    public List<ElementSave> Elements { get; set; } = [];
}

/// <summary>
/// One element encodes to 4 + 12 + 16 = 32 bytes, a figure the file length check in DataBaseTests
/// relies on; changing a member here changes that sum.
/// </summary>
public class ElementSave
{
    public int Id { get; set; }
    public Vector3 Position { get; set; }
    public RectangleF Rotation { get; set; }
}
