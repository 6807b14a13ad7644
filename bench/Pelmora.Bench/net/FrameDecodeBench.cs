using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Tebrin.Game.Common;
using Tebrin.Networking;

namespace Pelmora.Bench.net;

/// <summary>Decoding a received stream of 1,000 login results into message objects must cost at most what
/// protocol buffers' CodedInputStream costs parsing the same 1,000 messages (same fields and values, each
/// length-delimited) and allocate only the message objects: the ratio to the baseline stays at or below 1.
/// ReadProtocol decodes from where a transport leaves received bytes (the receive ring); the second method
/// also copies the stream into the ring first, as a transport does.</summary>
[MemoryDiagnoser]
[Config(typeof(Robust))]
public class FrameDecodeBench
{
    private sealed class Robust : BenchmarkDotNet.Configs.ManualConfig
    {
        public Robust() => AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median, RobustRatioColumn.Median, RobustRatioColumn.Min);
    }

    private const int Count = 1000;
    private const ushort LoginResult = 1002;

    private byte[] _frames = null!;
    private byte[] _protobuf = null!;
    private Tebrin.Networking.ByteBuffer _buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        Platform.Diagnostics.Log.SetSinks();
        ProtocolFactory.Instance.AddProto<RltLogin>(LoginResult, true, false);
        var frames = new MemoryStream();
        var protobuf = new MemoryStream();
        var output = new CodedOutputStream(protobuf);
        for (var i = 0; i < Count; i++)
        {
            var token = "tk" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture) + new string('a', 24);
            var device = "device-" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + "-0000-4000-8000-0000";
            long time = 1_700_000_000_000 + i;
            frames.Write(Frame(1, 100_000 + i, token, time, 1, device));
            output.WriteMessage(new LoginReply { ResCode = 1, UserId = 100_000 + i, Token = token, ServerTime = time, Binder = new LoginBinder { Value = 1 }, DeviceCode = device });
        }
        output.Flush();
        _frames = frames.ToArray();
        _protobuf = protobuf.ToArray();
        _buffer = new Tebrin.Networking.ByteBuffer(65536);
        _buffer.WriteReceived(_frames);
        if (ReadProtocol() != Count || Protobuf_CodedInputStream() != Count) throw new InvalidOperationException("the two streams do not hold the same messages");
    }

    // One login result frame written field by field: u8, i32, string, i64, u32 (the binder), string.
    private static byte[] Frame(byte resCode, int userId, string token, long time, uint binder, string device)
    {
        var t = Encoding.UTF8.GetBytes(token);
        var d = Encoding.UTF8.GetBytes(device);
        var frame = new byte[6 + 1 + 4 + 2 + t.Length + 8 + 4 + 2 + d.Length];
        var s = frame.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, frame.Length - 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], LoginResult);
        s[6] = resCode;
        BinaryPrimitives.WriteInt32LittleEndian(s[7..], userId);
        BinaryPrimitives.WriteUInt16LittleEndian(s[11..], (ushort)t.Length);
        t.CopyTo(s[13..]);
        var at = 13 + t.Length;
        BinaryPrimitives.WriteInt64LittleEndian(s[at..], time);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 8)..], binder);
        BinaryPrimitives.WriteUInt16LittleEndian(s[(at + 12)..], (ushort)d.Length);
        d.CopyTo(s[(at + 14)..]);
        return frame;
    }

    [Benchmark(Baseline = true)]
    public int Protobuf_CodedInputStream()
    {
        var messages = new LoginReply[Count];
        var input = new CodedInputStream(_protobuf);
        var n = 0;
        while (!input.IsAtEnd)
        {
            var message = new LoginReply();
            input.ReadMessage(message);
            messages[n++] = message;
        }
        return n;
    }

    [Benchmark]
    public int ReadProtocol()
    {
        // The received bytes stay in the ring; each call reads them as if they had just arrived.
        _buffer.rIndex = 0;
        _buffer.wIndex = _frames.Length;
        _buffer.length = _frames.Length;
        return _buffer.ReadProtocol()!.Length;
    }

    [Benchmark]
    public int WriteReceivedAndReadProtocol()
    {
        _buffer.Clear();
        _buffer.WriteReceived(_frames);
        return _buffer.ReadProtocol()!.Length;
    }
}
