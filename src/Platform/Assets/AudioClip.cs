// An audio clip: the encoded bytes of a WAV or OGG (Vorbis) file and what its headers tell: channels,
// sample rate and length (a WAV's from its format and data chunks, an OGG's from its identification header
// and the last page's sample position). The audio layer decodes the samples. Length is 0 when unknown.
using System.Buffers.Binary;

namespace Platform.Assets;

public sealed class AudioClip : AssetObject
{
    public AudioClip(string name, byte[] data, string fileType) : base(name)
    {
        Data = data;
        FileType = fileType;
        if (string.Equals(fileType, ".wav", StringComparison.OrdinalIgnoreCase)) ReadWavHeader(data);
        else if (string.Equals(fileType, ".ogg", StringComparison.OrdinalIgnoreCase)) ReadOggHeaders(data);
    }

    public byte[] Data { get; }

    /// <summary>".wav" or ".ogg".</summary>
    public string FileType { get; }

    public int Channels { get; private set; }

    public int SampleRate { get; private set; }

    /// <summary>Seconds, 0 when the header does not tell.</summary>
    public float Length { get; private set; }

    private void ReadWavHeader(byte[] d)
    {
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F') return;
        int pos = 12, byteRate = 0;
        while (pos + 8 <= d.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            if (size < 0) return;
            var body = pos + 8;
            if (id == "fmt " && body + 16 <= d.Length)
            {
                Channels = BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(body + 2));
                SampleRate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 8));
            }
            else if (id == "data" && byteRate > 0)
            {
                Length = (float)Math.Min(size, d.Length - body) / byteRate;
                return;
            }
            pos = body + size + (size & 1);
        }
    }

    // An OGG stream is a run of pages ("OggS", version, flags, 64-bit sample position, ...); the first page
    // carries the Vorbis identification header ("\x01vorbis", version, channels, sample rate). The last
    // page's sample position is the stream's length in samples.
    private void ReadOggHeaders(byte[] d)
    {
        const int PageHeader = 27;
        if (d.Length < PageHeader + 1 || !IsPage(d, 0)) return;
        var segments = d[26];
        var packet = PageHeader + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || System.Text.Encoding.ASCII.GetString(d, packet + 1, 6) != "vorbis") return;
        Channels = d[packet + 11];
        SampleRate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(packet + 12));
        if (SampleRate <= 0) return;
        for (var pos = d.Length - PageHeader; pos >= 0; pos--)
        {
            if (!IsPage(d, pos)) continue;
            var samples = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(pos + 6));
            if (samples > 0) Length = (float)((double)samples / SampleRate);
            return;
        }
    }

    private static bool IsPage(byte[] d, int at) =>
        at + 27 <= d.Length && d[at] == 'O' && d[at + 1] == 'g' && d[at + 2] == 'g' && d[at + 3] == 'S' && d[at + 4] == 0;
}
