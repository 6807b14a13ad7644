/*
 * Checks the struct and pb modules that a LuaVm offers its scripts, byte by byte. Packed strings
 * are turned into hex inside Lua by the Hex helper, so expected values read as plain byte dumps.
 * Other tests unpack what was packed, feeding the position returned by each read into the next
 * one, and the last feeds in broken data and compares the error text. Each test case gets its own
 * VM, released in Dispose.
 */
using Platform.Lua;
using Xunit;

namespace Platform.Tests.Lua.Modules;

public sealed class LuaStructAndPbTests : IDisposable
{
    private readonly LuaVm _vm = new();

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// The outer parentheses keep only the first result of gsub, dropping its replacement count;
    /// the inner ones let any expression be the subject of the method call.
    /// </summary>
    private string Hex(string expression) =>
        (string)_vm.DoString("return ((" + expression + "):gsub('.', function(c) return string.format('%02x', c:byte()) end))")[0]!;

    /// <summary>
    /// Some cases by hand: 300 as a varint is its low seven bits 0x2c with the continuation bit,
    /// giving ac, then 300 &gt;&gt; 7 = 2. A varint of -1 spreads 64 bits over nine full groups and
    /// one last bit, hence ten bytes. Key (1, 2) is 1 &lt;&lt; 3 | 2 = 0a. With i3, -2.9 is cut
    /// towards zero to -2, and c0 takes its length from the value before it, so 3 keeps only abc.
    /// </summary>
    [Theory]
    [InlineData("struct.pack('<i', 1)", "01000000")]
    [InlineData("struct.pack('>i', 1)", "00000001")]
    [InlineData("struct.pack('>h', -2)", "fffe")]
    [InlineData("struct.pack('<I2 B b', 513, 255, -1)", "0102ffff")]
    [InlineData("struct.pack('>l', -1)", "ffffffffffffffff")]
    [InlineData("struct.pack('<i3', -2.9)", "feffff")]
    [InlineData("struct.pack('>f', 1.5)", "3fc00000")]
    [InlineData("struct.pack('<d', -0.5)", "000000000000e0bf")]
    [InlineData("struct.pack('s x', 'ab')", "61620000")]
    [InlineData("struct.pack('>I2 c0', 3, 'abcdef')", "0003616263")]
    [InlineData("pb.varint(300)", "ac02")]
    [InlineData("pb.varint(-1)", "ffffffffffffffffff01")]
    [InlineData("pb.key(1, 2)", "0a")]
    [InlineData("pb.bytes('hi')", "026869")]
    [InlineData("pb.fixed32(1)", "01000000")]
    [InlineData("pb.fixed64(2^40)", "0000000000010000")]
    [InlineData("pb.float(1.5)", "0000c03f")]
    public void Packing_writes_the_expected_bytes(string expression, string hex) => Assert.Equal(hex, Hex(expression));

    [Fact]
    public void Unpacking_reverses_packing_and_returns_the_next_position()
    {
        var r = _vm.DoString("""
            local struct = require('struct')
            local s = struct.pack('>i h B s d', -7, 300, 200, 'zero', 0.25)
            local a, b, c, d, e, next = struct.unpack('>i h B s d', s)
            return a, b, c, d, e, next, #s, struct.size('<i h l f')
            """);
        // There is no alignment padding: 4 + 2 + 1 + 5 (zero and its terminator) + 8 = 20 bytes,
        // and since Lua positions start at 1 the next one is 21. The size of i h l f is likewise 4
        // + 2 + 8 + 4 = 18.
        Assert.Equal(new object?[] { -7.0, 300.0, 200.0, "zero", 0.25, 21.0, 20.0, 18.0 }, r);
        var tail = _vm.DoString("local s = struct.pack('>I2 c0', 3, 'abcdef') return struct.unpack('>I2 c0', s)");
        // The length that c0 consumes stays among the results, and 2 + 3 bytes put the next
        // position at 6.
        Assert.Equal(new object?[] { 3.0, "abc", 6.0 }, tail);
    }

    [Fact]
    public void Protocol_buffer_primitives_round_trip()
    {
        // Zigzag maps -3 to 5, so it fits in one varint byte where a plain negative takes ten. The
        // final p6 check proves that the reads together consumed the message exactly.
        var r = _vm.DoString("""
            local pb = require('pb')
            local msg = pb.key(1, 0) .. pb.varint(pb.zigzag(-3)) .. pb.key(2, 2) .. pb.bytes('中文') .. pb.key(3, 5) .. pb.fixed32(7)
            local f1, w1, p = pb.read_key(msg)
            local v, p2 = pb.read_varint(msg, p)
            local f2, w2, p3 = pb.read_key(msg, p2)
            local s, p4 = pb.read_bytes(msg, p3)
            local f3, w3, p5 = pb.read_key(msg, p4)
            local n, p6 = pb.read_fixed32(msg, p5)
            return f1, w1, pb.unzigzag(v), f2, w2, s, f3, w3, n, p6 == #msg + 1, pb.unzigzag(pb.zigzag(123456789))
            """);
        Assert.Equal(new object?[] { 1.0, 0.0, -3.0, 2.0, 2.0, "中文", 3.0, 5.0, 7.0, true, 123456789.0 }, r);
    }

    /// <summary>
    /// Each input stops short or asks for the impossible: byte 255 promises a following varint
    /// byte, length 5 is followed by two bytes, and a fixed64 gets four bytes of eight.
    /// </summary>
    [Theory]
    [InlineData("pb.read_varint('\\255')", "truncated varint in 'pb.read_varint'")]
    [InlineData("pb.read_bytes('\\5ab')", "truncated length-delimited field in 'pb.read_bytes'")]
    [InlineData("pb.read_fixed64('1234')", "truncated fixed field in 'pb.read_fixed64'")]
    [InlineData("struct.unpack('>i', 'ab')", "data string too short in 'struct.unpack'")]
    [InlineData("struct.pack('q', 1)", "invalid format option 'q' in 'struct.pack'")]
    [InlineData("struct.size('s')", "options 's' and 'c0' have no fixed size in 'struct.size'")]
    public void Malformed_input_is_a_script_error(string statement, string expected)
    {
        // Catching the error in Lua lets the test compare the whole message, which carries no
        // chunk name or line prefix.
        var r = _vm.DoString("local ok, e = pcall(function() return " + statement + " end) return ok, e");
        Assert.Equal(new object?[] { false, expected }, r);
    }
}
