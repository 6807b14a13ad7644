// An audio clip: the encoded bytes of a WAV or OGG file and what its header tells (WAV only; the audio
// layer decodes). Length is 0 when unknown.
using System.Buffers.Binary;

namespace Platform.Assets;

public sealed class AudioClip : AssetObject
{
    public AudioClip(string name, byte[] data, string fileType) : base(name)
    {
        Data = data;
        FileType = fileType;
        if (string.Equals(fileType, ".wav", StringComparison.OrdinalIgnoreCase)) ReadWavHeader(data);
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
}
