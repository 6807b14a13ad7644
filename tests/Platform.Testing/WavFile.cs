/*
 * Builds a WAV file as one byte array, a 44-byte header followed by samples left at zero, so audio
 * tests need no file on disk.
 */
using System.Buffers.Binary;

namespace Platform.Testing;

/// <summary>Small PCM WAV files made in memory: 16-bit mono silence of a given length.</summary>
public static class WavFile
{
    public static byte[] Silence(double seconds, int sampleRate = 8000)
    {
        // 0.75 s at 16000 Hz gives 12000 samples, so 24000 data bytes at two bytes each.
        var samples = (int)Math.Round(seconds * sampleRate);
        var data = samples * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first eight bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        return bytes;
    }
}
