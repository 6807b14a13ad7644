using System.Globalization;
using System.IO.Compression;

namespace Tebrin.Networking;

public static class CompressionHelper
{
    /// <summary>The most bytes a received gzip body may inflate to unless the receive buffer says otherwise.</summary>
    public const int DefaultMaxInflatedLength = 16 * 1024 * 1024;

    private const int ChunkLength = 50000;

    /// <summary>Inflates the gzip stream held in <paramref name="bufferLen"/> bytes of <paramref name="zipData"/>
    /// from <paramref name="bufferIndex"/>, up to <see cref="DefaultMaxInflatedLength"/> bytes.</summary>
    public static byte[] ZipDecompress(byte[] zipData, int bufferIndex, int bufferLen) =>
        ZipDecompress(zipData, bufferIndex, bufferLen, DefaultMaxInflatedLength);

    /// <summary>Inflates the gzip stream held in <paramref name="bufferLen"/> bytes of <paramref name="zipData"/>
    /// from <paramref name="bufferIndex"/>. A stream that is not gzip, is cut short, or inflates past
    /// <paramref name="maxLength"/> bytes throws InvalidDataException (reading stops at the cap, so a small
    /// body that would inflate to gigabytes costs no more than the cap).</summary>
    public static byte[] ZipDecompress(byte[] zipData, int bufferIndex, int bufferLen, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(zipData);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        using var input = new MemoryStream(zipData, bufferIndex, bufferLen, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(Math.Min(ChunkLength, maxLength));
        var chunk = new byte[Math.Min(ChunkLength, maxLength + 1)];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + read > maxLength)
                throw new InvalidDataException("the gzip body inflates past " + maxLength.ToString(CultureInfo.InvariantCulture) + " bytes");
            output.Write(chunk, 0, read);
        }
        return output.ToArray();
    }
}
