/*
 * Pins down ByteBuffer, a ring buffer whose backing array holds its contents twice, one capacity
 * apart, so that a read starting near the end can run straight on. Writes advance wIndex and
 * length, while reads advance rIndex and leave wrapping to the owner. The owner also lowers length
 * once a unit is consumed, and the ring tests play that part by hand. The decoding tests start
 * from FromBytes instead and check values, byte order and the behaviour at the end of the data.
 */
using Platform.Diagnostics;
using Tebrin.Core.Tools;
using Xunit;

namespace Pelmora.Tests.framework.codec;

public class ByteBufferTests
{
    [Fact]
    public void A_buffer_made_for_n_bytes_holds_2n_in_a_backing_array_of_4n()
    {
        var buffer = new ByteBuffer(4);
        Assert.Equal(8, buffer.size);
        Assert.Equal(16, buffer.bytes.Length);
        Assert.Equal((0, 0, 0), (buffer.rIndex, buffer.wIndex, buffer.length));
    }

    [Fact]
    public void A_write_across_the_wrap_point_is_mirrored_and_reads_back_contiguously()
    {
        var buffer = new ByteBuffer(4);
        buffer.WriteBytes(new byte[6], 6);
        buffer.length = 0; // the owner consumed those six
        buffer.rIndex = 6;
        // With capacity 8 and wIndex at 6, the first two bytes land at 6 and 7 and the other two
        // at 0 and 1, leaving wIndex at (6 + 4) % 8 = 2. Each byte also appears 8 places away in
        // the other half.
        buffer.WriteBytes([0x11, 0x22, 0x33, 0x44], 4);

        Assert.Equal(2, buffer.wIndex);
        Assert.Equal([0x11, 0x22], buffer.bytes[6..8]);
        Assert.Equal([0x11, 0x22], buffer.bytes[14..16]);
        Assert.Equal([0x33, 0x44], buffer.bytes[0..2]);
        Assert.Equal([0x33, 0x44], buffer.bytes[8..10]);
        Assert.Equal(0x44332211, buffer.ReadInt());
        // The read covers indexes 6 to 9 and leaves rIndex at 10, beyond the capacity: reading
        // does not wrap the position.
        Assert.Equal(10, buffer.rIndex);
    }

    [Fact]
    public void A_write_that_does_not_fit_is_refused_with_the_error_line_and_changes_nothing()
    {
        using var capture = new LogCapture();
        var buffer = new ByteBuffer(4);
        // Nine bytes exceed the capacity of 8 by one, and the write is refused whole rather than
        // cut to fit.
        buffer.WriteBytes(new byte[9], 9);
        Assert.Equal(["Buffer塞不下了!"], capture.LinesAt(LogLevel.Error));
        Assert.Equal((0, 0), (buffer.wIndex, buffer.length));
        Assert.All(buffer.bytes, b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The advance is the two count bytes plus the encoded bytes: the last case has two characters
    /// but six UTF-8 bytes, hence 8.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x03, 0x00, 0x61, 0x62, 0x63 }, "abc", 5)]
    [InlineData(new byte[] { 0x00, 0x00 }, "", 2)]
    [InlineData(new byte[] { 0x06, 0x00, 0xE7, 0x8A, 0xB6, 0xE6, 0x80, 0x81 }, "状态", 8)]
    public void Strings_read_a_16_bit_byte_count_then_utf8(byte[] bytes, string expected, int advance)
    {
        var buffer = ByteBuffer.FromBytes(bytes);
        Assert.Equal(expected, buffer.ReadString());
        Assert.Equal(advance, buffer.rIndex);
    }

    [Fact]
    public void Readers_decode_little_endian_values_of_their_width()
    {
        // The reads below must follow this layout exactly. The first byte is 2, so true is not
        // limited to 1; FE FF appears twice and gives -2 signed but 0xFFFE unsigned. The closing
        // string has a four-byte count, unlike the two-byte one of ReadString.
        var buffer = ByteBuffer.FromBytes([
            0x02, 0xFE, 0xFF, 0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0x00, 0xC0, 0x3F,
            0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xF8, 0x3F,
            0x02, 0x00, 0x00, 0x00, 0x68, 0x69]);
        Assert.True(buffer.ReadBoolean());
        Assert.Equal(-2, buffer.ReadShort());
        Assert.Equal(0xFFFE, buffer.ReadUShort());
        Assert.Equal(-1, buffer.ReadInt());
        Assert.Equal(1.5f, buffer.ReadFloat());
        Assert.Equal(long.MinValue + 1, buffer.ReadLong());
        Assert.Equal(1.5, buffer.ReadDouble());
        Assert.Equal("hi", buffer.ReadBigString());
        Assert.Equal(0, buffer.Remaining);
    }

    [Fact]
    public void Reading_past_the_bytes_present_throws_and_does_not_move_the_read_position()
    {
        var buffer = ByteBuffer.FromBytes([0x01, 0x02, 0x03]);
        Assert.Throws<EndOfStreamException>(() => buffer.ReadInt());
        Assert.Equal(0, buffer.rIndex);
        // The failed ReadInt consumed nothing, so two of the three bytes can still be read; the
        // single one left is too few for another ReadUShort.
        Assert.Equal(0x0201, buffer.ReadUShort());
        Assert.Throws<EndOfStreamException>(() => buffer.ReadUShort());

        var longString = ByteBuffer.FromBytes([0x05, 0x00, 0x61]); // claims five bytes, holds one
        Assert.Throws<EndOfStreamException>(() => longString.ReadString());
        // The count itself was readable, yet the position returns to 0, so a failed string read
        // does not leave the buffer after its count.
        Assert.Equal(0, longString.rIndex);
        // This count is int.MaxValue, where adding it to a position could overflow; it must end in
        // the same exception as a slightly short string.
        var hugeBig = ByteBuffer.FromBytes([0xFF, 0xFF, 0xFF, 0x7F]);
        Assert.Throws<EndOfStreamException>(() => hugeBig.ReadBigString());
    }

    [Fact]
    public void Remaining_follows_the_owner_consuming_units_across_the_wrap_point()
    {
        var buffer = new ByteBuffer(4); // capacity 8
        buffer.WriteBytes([1, 2, 3, 4, 5, 6], 6);
        Assert.Equal(6, buffer.Remaining);
        buffer.ReadInt();
        buffer.length -= 4; // unit consumed
        Assert.Equal(2, buffer.Remaining);
        buffer.WriteBytes([7, 8, 9, 10], 4); // wraps
        Assert.Equal(6, buffer.Remaining);
        // rIndex goes from 4 to 6 here, and the next read takes indexes 6 to 9, which hold 7, 8,
        // 9, 10. Lowering length by 6 and wrapping 10 to 2 then brings rIndex level with wIndex on
        // an empty buffer.
        buffer.ReadShort();
        Assert.Equal(0x0A090807, buffer.ReadInt()); // read crosses the capacity through the mirror
        buffer.length -= 6;
        buffer.rIndex %= buffer.size;
        Assert.Equal(0, buffer.Remaining);
        Assert.Throws<EndOfStreamException>(() => buffer.ReadByte());
    }

    [Fact]
    public void Random_writes_keep_every_byte_mirrored_one_capacity_apart()
    {
        // The fixed seed repeats the same sequence on each run. The capacity is 32, and a chunk
        // too large for the free space is refused whole, so the checks below hold after that too.
        var random = new Random(1234);
        var buffer = new ByteBuffer(16);
        for (var round = 0; round < 500; round++)
        {
            var chunk = new byte[random.Next(0, 12)];
            random.NextBytes(chunk);
            buffer.WriteBytes(chunk, chunk.Length);
            // Consumption is capped at length, so length cannot become negative.
            var consume = Math.Min(buffer.length, random.Next(0, 12));
            buffer.rIndex = (buffer.rIndex + consume) % buffer.size;
            buffer.length -= consume;
            for (var i = 0; i < buffer.size; i++) Assert.Equal(buffer.bytes[i], buffer.bytes[i + buffer.size]);
            Assert.Equal(buffer.length, buffer.Remaining);
        }
    }
}
