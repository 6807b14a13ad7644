/*
 * Feeds SerializeTools.GetObject random, truncated and altered bytes for a range of target types.
 * The contract under test is that decoding returns a value or throws InvalidDataException; any
 * other exception escapes DecodeOrFailCleanly and fails the test. Fixed seeds make a failing input
 * reproducible.
 */
using Tebrin.Core.Tools;
using Xunit;

namespace Pelmora.Tests.framework.codec;

// Random and truncated bytes fed to the decoders: each input ends in a value or a clear error.
public class DecoderFuzzTests
{
    private static readonly Type[] Targets =
        [typeof(EveryType), typeof(SmallRecord), typeof(Drawing), typeof(TreeNode), typeof(SaveRecord), typeof(string[]), typeof(List<ElementSave>)];

    private static void DecodeOrFailCleanly(Type type, byte[] bytes)
    {
        try
        {
            // The result is dropped because random bytes may happen to be valid. The
            // EndOfStreamException that ByteBuffer throws is not caught below, so the decoder has
            // to turn it into InvalidDataException.
            SerializeTools.GetObject(type, ByteBuffer.FromBytes(bytes));
        }
        catch (InvalidDataException)
        {
        }
    }

    [Fact]
    public void Random_bytes_decode_to_a_value_or_a_clear_error()
    {
        var random = new Random(20240601);
        foreach (var type in Targets)
        {
            for (var i = 0; i < 400; i++)
            {
                var bytes = new byte[random.Next(0, 96)];
                random.NextBytes(bytes);
                if (bytes.Length > 2 && random.Next(2) == 0) bytes[0] = bytes[1] = 0xFF; // big counts and lengths
                DecodeOrFailCleanly(type, bytes);
            }
        }
    }

    [Fact]
    public void Every_truncation_of_a_valid_encoding_fails_with_a_clear_error()
    {
        var value = new EveryType { Text = "abc", Numbers = [1, 2, 3], Names = ["x"], Drawing = new Drawing { Extra = [new Square()] } };
        var bytes = SerializeTools.GetObjectBytes(value);
        // Cuts run from 0 to one byte short of the whole, so empty input is included. The full
        // decode after the loop shows that the failures come from the cutting.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            Assert.Throws<InvalidDataException>(() => SerializeTools.GetObject(typeof(EveryType), ByteBuffer.FromBytes(bytes.AsSpan(0, cut))));
        }
        Assert.NotNull(SerializeTools.GetObject(typeof(EveryType), ByteBuffer.FromBytes(bytes)));
    }

    [Fact]
    public void Flipping_single_bytes_of_a_valid_encoding_never_escapes_as_another_error()
    {
        var bytes = SerializeTools.GetObjectBytes(new Drawing { Main = new Circle { Radius = 1 }, Extra = [new Square { Side = 2 }] });
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            // Cloning keeps the changes from piling up, so each round differs from the valid
            // encoding in one byte at most; the random value may equal the old one.
            var copy = (byte[])bytes.Clone();
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
            DecodeOrFailCleanly(typeof(Drawing), copy);
        }
    }
}
