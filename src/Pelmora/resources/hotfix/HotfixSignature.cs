// What the pack tool signs with the release key:
//   "Version.csv.sig"      next to the version table: an ECDSA P-256 signature (SHA-256, DER encoded) of
//                          the table's bytes
// and the signed digest list next to each version's "FileList.csv":
//   "FileList.sha256"      UTF-8 lines "<64 lower-case hex digits> <name>" (LF), one per file of that
//                          version: "FileList.csv" itself and every file its list names
//   "FileList.sha256.sig"  an ECDSA P-256 signature (SHA-256, DER encoded) of the digest list's bytes
// The public key is a base64 SubjectPublicKeyInfo, shipped in the packaged config.
using System.Security.Cryptography;
using System.Text;

namespace Tebrin.Resources;

public static class HotfixSignature
{
    public const string DigestListName = "FileList.sha256";
    public const string SignatureName = "FileList.sha256.sig";

    /// <summary>Added to a signed file's name for its detached signature ("Version.csv.sig").</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>Largest digest list accepted (bytes).</summary>
    public const int MaxDigestListBytes = 4 * 1024 * 1024;

    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="data"/> by the
    /// key <paramref name="publicKeyBase64"/>; false for a bad signature or an unreadable key.</summary>
    public static bool Verify(byte[] data, byte[] signature, string publicKeyBase64)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return false;
        }
    }

    /// <summary>The digests by name, or null (with the reason) when the list is malformed.</summary>
    public static Dictionary<string, string>? ParseDigestList(byte[] bytes, out string error)
    {
        error = "";
        if (bytes.Length > MaxDigestListBytes)
        {
            error = "the digest list is too long";
            return null;
        }
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException)
        {
            error = "the digest list is not UTF-8 text";
            return null;
        }
        var lineNumber = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNumber++;
            if (line.Length == 0) continue;
            if (line.Length < 66 || line[64] != ' ' || !IsLowerHex(line.AsSpan(0, 64)))
            {
                error = "line " + lineNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + " of the digest list is malformed";
                return null;
            }
            if (!map.TryAdd(line[65..], line[..64]))
            {
                error = "the digest list names \"" + line[65..] + "\" twice";
                return null;
            }
        }
        return map;
    }

    /// <summary>The digest list text for (name, bytes) pairs in the given order.</summary>
    public static byte[] RenderDigestList(IEnumerable<(string Name, byte[] Bytes)> files)
    {
        var text = new StringBuilder();
        foreach (var (name, bytes) in files) text.Append(Sha256Hex(bytes)).Append(' ').Append(name).Append('\n');
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }

    private static bool IsLowerHex(ReadOnlySpan<char> span)
    {
        foreach (var c in span)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
