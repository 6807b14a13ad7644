/*
 * Checks SerializeTools, which turns .NET values into bytes by walking the properties of classes
 * and the fields of structures, and rebuilds them from a type and a ByteBuffer or byte array.
 * Golden pins the exact layout, and its theory encodes each value, decodes it and encodes it
 * again. The other tests cover early stops, filling an existing object, size limits, unsupported
 * input, and type names, counts and nesting depths taken from the bytes. Str and Concat build byte
 * sequences by hand for the cases the encoder would not produce.
 */
using System.Drawing;
using System.Numerics;
using System.Text;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Xunit;

namespace Pelmora.Tests.framework.codec;

public class SerializeToolsTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    private static string HexOf(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Strings and arrays carry a 16-bit count, BigString and BigBytes a 32-bit one. The first row
    /// reads as I = 07 00 00 00, S = 02 00 61 62 and B = 01. Enum widths differ by type:
    /// ShortKind.B takes two bytes (300), while UShortKind.B takes four.
    /// </summary>
    public static TheoryData<object, string> Golden => new()
    {
        { new SmallRecord { I = 7, S = "ab", B = true }, "07 00 00 00 02 00 61 62 01" },
        { "", "00 00" },
        { new BigString(""), "00 00 00 00" },
        { new BigString("hi"), "02 00 00 00 68 69" },
        { new BigBytes([9, 8]), "02 00 00 00 09 08" },
        { new short[] { 1, 2, -1 }, "03 00 01 00 02 00 FF FF" },
        { new List<int>(), "00 00" },
        { ByteKind.C, "02" },
        { ShortKind.B, "2C 01" },
        { UShortKind.B, "07 00 00 00" },
        { IntKind.Far, "A0 86 01 00" },
        { true, "01" },
        { 1.5f, "00 00 C0 3F" },
        { -2L, "FE FF FF FF FF FF FF FF" },
        { new DerivedRecord { Own = 1, OwnSecond = 2, Base = 3 }, "01 02 03" }, // own class first, then base
        { new MixedStruct(1, 2, 3), "01 02 03" }, // fields in declaration order, backing field included
        { new RectangleF(1, 2, 3, 4), "00 00 80 3F 00 00 00 40 00 00 40 40 00 00 80 40" },
        { new Rectangle(1, 2, 3, 4), "01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00" },
        { new Vector3(1, 0, -2), "00 00 80 3F 00 00 00 00 00 00 00 C0" },
        { new Quaternion(1, 0, -2, 0.5f), "00 00 80 3F 00 00 00 00 00 00 00 C0 00 00 00 3F" },
        { new ReversedStruct { A = 1, B = 2 }, "01 00 00 00 02 00 00 00" }, // declaration order, not memory order
        { new PaddedStruct { Small = 1, Large = 2 }, "01 02 00 00 00" },
        { new FlagStruct { On = true, Level = 3 }, "01 03" },
    };

    // Structures whose memory is their encoding are copied whole; the others go member by member.
    [Theory]
    [InlineData(typeof(Vector3), true)]
    [InlineData(typeof(Quaternion), true)]
    [InlineData(typeof(RectangleF), true)]
    [InlineData(typeof(Rectangle), true)]
    [InlineData(typeof(ReversedStruct), false)]
    [InlineData(typeof(PaddedStruct), false)]
    [InlineData(typeof(FlagStruct), false)]
    [InlineData(typeof(StopStruct), false)]
    public void Only_structures_whose_memory_is_their_encoding_are_copied_whole(Type type, bool whole)
    {
        // Copying memory would be wrong for the structures marked false: PaddedStruct encodes to
        // five bytes with no room for padding, ReversedStruct has its fields in another order in
        // memory, and StopStruct must be able to halt between two fields.
        Assert.Equal(whole, CodecPlans.For(type).CopiesWhole);
    }

    [Fact]
    public void A_structure_field_that_stops_decoding_still_stops_it()
    {
        // Version reads 2, which is not its check value, so the byte 07 is left alone and Later
        // keeps its default 0.
        var value = SerializeTools.GetObject<StopStruct>(ByteBuffer.FromBytes(Hex("02 07")));
        Assert.Equal(2, value.Version);
        Assert.Equal(0, value.Later);
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void Values_encode_to_their_documented_bytes_and_decode_back(object value, string hex)
    {
        var bytes = SerializeTools.GetObjectBytes(value);
        Assert.Equal(HexOf(Hex(hex)), HexOf(bytes));

        var buffer = ByteBuffer.FromBytes(bytes);
        var decoded = SerializeTools.GetObject(value.GetType(), buffer)!;
        // The values are compared by encoding them again, so the types in Golden do not need to
        // define equality.
        Assert.Equal(HexOf(bytes), HexOf(SerializeTools.GetObjectBytes(decoded)));
        // A decoder that left bytes behind would make the next value in the same buffer start at
        // the wrong place.
        Assert.Equal(0, buffer.Remaining);
        // Straight from the bytes, read in place.
        Assert.Equal(HexOf(bytes), HexOf(SerializeTools.GetObjectBytes(SerializeTools.GetObject(value.GetType(), bytes)!)));
    }

    [Fact]
    public void A_record_of_every_supported_type_round_trips()
    {
        // The values sit at the edges: minimum and maximum longs, text with multi-byte characters,
        // an empty string and an empty inner array. The 70000 characters of Big need the 32-bit
        // length, since a plain string stops at 65535 bytes.
        var value = new EveryType
        {
            Bool = true, Byte = 200, Short = -3, UShort = 60000, Int = -5, UInt = 4000000000, Long = long.MinValue,
            ULong = ulong.MaxValue, Float = 0.25f, Double = Math.PI, ByteKind = ByteKind.B, ShortKind = ShortKind.B,
            IntKind = IntKind.Far, Text = "状态 ok", Big = new BigString(new string('x', 70000)), Raw = new BigBytes([1, 2, 3]),
            Numbers = [1, -1], Names = ["a", "", "c"], Position = new Vector3(1, 2, 3), Rotation = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
            Rect = new RectangleF(1, 2, 3, 4), IntRect = new Rectangle(-1, 2, 3, 4), Mixed = new MixedStruct(4, 5, 6),
            Nested = new SmallRecord { I = 9, S = "n", B = true },
            Drawing = new Drawing { Main = new Square { Layer = 2, Side = 5 }, Extra = [new Circle { Radius = 1.5f }, new Square()] },
            Jagged = [[1, 2], []],
        };

        var decoded = SerializeTools.GetObject<EveryType>(ByteBuffer.FromBytes(SerializeTools.GetObjectBytes(value)));

        Assert.Equal(HexOf(SerializeTools.GetObjectBytes(value)), HexOf(SerializeTools.GetObjectBytes(decoded)));
        // A member skipped both when writing and when reading would still give equal bytes above,
        // so some members are also compared by value.
        Assert.Equal(value.Big.Value, decoded.Big.Value);
        Assert.Equal(value.Mixed.Hidden, decoded.Mixed.Hidden);
        Assert.Equal(value.Rotation, decoded.Rotation);
        // Main is declared with an abstract type, so the concrete type can come back only through
        // the type name stored in the bytes.
        Assert.Equal(5, Assert.IsType<Square>(decoded.Drawing.Main).Side);
        Assert.Equal(1.5f, Assert.IsType<Circle>(decoded.Drawing.Extra[0]).Radius);
        Assert.Equal([1, 2], decoded.Jagged[0]);
    }

    [Fact]
    public void An_abstract_member_carries_the_run_time_type_name_and_assembly_in_front()
    {
        // Extra is not set here, yet it must encode as an empty list, because a null member makes
        // the encoding fail.
        var bytes = SerializeTools.GetObjectBytes(new Drawing { Main = new Circle { Layer = 1, Radius = 2 } });

        var buffer = ByteBuffer.FromBytes(bytes);
        Assert.Equal(typeof(Circle).FullName, buffer.ReadString());
        Assert.Equal("Pelmora.Tests", buffer.ReadString());
        Assert.Equal(2f, buffer.ReadFloat()); // Circle's own property first
        Assert.Equal(1, buffer.ReadInt()); // then the base class's
        Assert.Equal(0, buffer.ReadUShort()); // empty Extra
    }

    [Fact]
    public void Decoding_stops_after_a_marked_member_whose_value_differs_and_leaves_the_rest_unread()
    {
        // The bytes are 02 for Version, 05 00 00 00 for Later and 01 00 78 for After.
        var stopped = ByteBuffer.FromBytes(Hex("02 05 00 00 00 01 00 78"));
        var record = SerializeTools.GetObject<StopRecord>(stopped);
        // 42 and "default" are the values a new StopRecord starts with. They survive because
        // decoding stops before it reaches those members.
        Assert.Equal((2, 42, "default"), (record.Version, record.Later, record.After));
        // The marked member itself is consumed, so the read position is 1 and not 0.
        Assert.Equal(1, stopped.rIndex);

        // A byte member equal to the int check value goes on (the comparison is numeric).
        var full = SerializeTools.GetObject<StopRecord>(ByteBuffer.FromBytes(Hex("01 05 00 00 00 01 00 78")));
        Assert.Equal((1, 5, "x"), (full.Version, full.Later, full.After));
    }

    [Fact]
    public void FillObject_decodes_from_an_index_offset_into_an_existing_record()
    {
        var target = new SmallRecord { I = 99 };
        var props = SerializeTools.GetProperties(typeof(SmallRecord));
        // The order of this list is the order of the bytes and gives the offset its meaning: index
        // 1 is S.
        Assert.Equal(["I", "S", "B"], props.Select(p => p.Name));
        SerializeTools.FillObject(target, props, ByteBuffer.FromBytes(Hex("02 00 61 62 01")), 1);
        Assert.Equal((99, "ab", true), (target.I, target.S, target.B));

        // The structure is boxed once and kept as an object. Passing a MixedStruct variable would
        // box a copy, and the decoded fields would be lost with it.
        object box = new MixedStruct();
        SerializeTools.FillObjectField(box, SerializeTools.GetFields(typeof(MixedStruct)), ByteBuffer.FromBytes(Hex("01 02 03")));
        Assert.Equal(2, ((MixedStruct)box).Hidden);
    }

    /// <summary>
    /// The limit is the largest unsigned 16-bit number, and it holds for string lengths as well as
    /// for array and list counts. Going over it must throw, since a truncated count would make the
    /// reader lose its place.
    /// </summary>
    [Fact]
    public void Counts_and_strings_that_do_not_fit_16_bits_fail_the_encoding()
    {
        Assert.Contains("65535", Assert.Throws<InvalidOperationException>(() =>
            SerializeTools.GetObjectBytes(new string('a', 65536))).Message, StringComparison.Ordinal);
        // The limit counts UTF-8 bytes, not characters: at three bytes each, 21845 of these
        // characters would just fit and 21846 do not.
        Assert.Throws<InvalidOperationException>(() => SerializeTools.GetObjectBytes(new string('状', 21846))); // 65538 bytes
        Assert.Throws<InvalidOperationException>(() => SerializeTools.GetObjectBytes(new byte[65536]));
        Assert.Throws<InvalidOperationException>(() => SerializeTools.GetObjectBytes(Enumerable.Repeat(1, 65536).ToList()));
        // The longest string that still fits, preceded by its two length bytes.
        Assert.Equal(2 + 65535, SerializeTools.GetObjectBytes(new string('a', 65535)).Length);
    }

    [Fact]
    public void Unsupported_members_nulls_and_cycles_fail_with_an_error_instead_of_crashing()
    {
        // A type with no encoding gives NotSupportedException, also when it is found in a member
        // or as an array element.
        Assert.Throws<NotSupportedException>(() => SerializeTools.GetObjectBytes(new WithChar()));
        Assert.Throws<NotSupportedException>(() => SerializeTools.GetObjectBytes(new WithComputed()));
        Assert.Throws<NotSupportedException>(() => SerializeTools.GetObjectBytes(new Dictionary<int, int>()));
        Assert.Throws<NotSupportedException>(() => SerializeTools.GetObjectBytes(new int?[] { 1 }));
        // The format has no mark for null, so a null member is an InvalidOperationException, while
        // a null root is rejected as an argument.
        Assert.Throws<InvalidOperationException>(() => SerializeTools.GetObjectBytes(new SmallRecord { S = null! }));
        Assert.Throws<ArgumentNullException>(() => SerializeTools.GetObjectBytes(null!));
        // An enum value too large for the width it is written in throws instead of losing its high
        // bits.
        Assert.Throws<OverflowException>(() => SerializeTools.GetObjectBytes(new LongKind[] { LongKind.Huge }));

        var loop = new TreeNode();
        // The node is its own child, so an unbounded walk would end in a stack overflow, which
        // .NET code cannot catch and which ends the process.
        loop.Children.Add(loop);
        Assert.Throws<InvalidOperationException>(() => SerializeTools.GetObjectBytes(loop));
        // Decoding an unsupported type returns null, unlike encoding, which throws.
        Assert.Null(SerializeTools.GetObject(typeof(char), ByteBuffer.FromBytes([1, 2])));
    }

    public static TheoryData<string, string> ForeignTypeNames => new()
    {
        { "System.Text.StringBuilder", "System.Private.CoreLib" }, // not one of ours
        { typeof(SmallRecord).FullName!, "Pelmora.Tests" }, // ours, but cannot stand in a Shape
        { typeof(Shape).FullName!, "Pelmora.Tests" }, // abstract
        { "No.Such.Type", "Pelmora.Tests" },
    };

    [Theory]
    [MemberData(nameof(ForeignTypeNames))]
    public void A_type_named_in_the_bytes_must_be_an_own_record_type_assignable_to_the_member(string name, string assembly)
    {
        // After the two names come eight zero bytes, enough for the two four-byte members of a
        // Circle, and an empty Extra. The rest is well formed, so it is the named type that has to
        // cause the failure.
        var bytes = Concat(Str(name), Str(assembly), new byte[8], Hex("00 00"));
        var error = Assert.Throws<InvalidDataException>(() => SerializeTools.GetObject<Drawing>(ByteBuffer.FromBytes(bytes)));
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("FF FF")] // 65535 ints claimed, none present
    [InlineData("03 00 01 00 00 00")] // three ints claimed, one present
    [InlineData("FF FF FF 7F")] // a BigBytes of 2 GB claimed
    public void Counts_read_from_the_bytes_are_checked_against_what_remains_before_allocating(string hex)
    {
        // An int[] reads a 16-bit count and a BigBytes a 32-bit one, so the type follows from the
        // input: FF FF FF 7F is the length 2147483647.
        var type = hex.Length > 5 && hex.StartsWith("FF FF FF", StringComparison.Ordinal) ? typeof(BigBytes) : typeof(int[]);
        Assert.Throws<InvalidDataException>(() => SerializeTools.GetObject(type, ByteBuffer.FromBytes(Hex(hex))));
        // The byte array overload is a separate entry point and must make the same check as the
        // one that takes a ByteBuffer.
        Assert.Throws<InvalidDataException>(() => SerializeTools.GetObject(type, Hex(hex)));
        Assert.Equal([7], SerializeTools.GetObject<int[]>(Hex("01 00 07 00 00 00"))); // the failed call left nothing behind
    }

    [Fact]
    public void Deeply_nested_bytes_fail_cleanly_instead_of_exhausting_the_stack()
    {
        // Each level: value 0, one child; 200 levels deep.
        var level = Hex("00 00 00 00 01 00");
        // Each six-byte level is the child announced by the count in the one before it, so 1200
        // bytes are enough to make the decoder nest 200 deep.
        var bytes = Enumerable.Repeat(level, 200).SelectMany(b => b).ToArray();
        Assert.Throws<InvalidDataException>(() => SerializeTools.GetObject<TreeNode>(ByteBuffer.FromBytes(bytes)));
    }

    /// <summary>
    /// Writes a string as the decoder expects it, with the 16-bit length in UTF-8 bytes, low byte
    /// first: "ab" becomes 02 00 61 62. It holds for strings of up to 65535 bytes.
    /// </summary>
    private static byte[] Str(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        return Concat([(byte)utf8.Length, (byte)(utf8.Length >> 8)], utf8);
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
