// Signs what the hot update downloads, and ships the key that checks it.
//
// - The release key: an ECDSA P-256 private key (PKCS#8 PEM) outside the repository's tracked files:
//   $PELMORA_SIGNING_KEY, or <repository>/.keys/hotfix-signing.pem (ignored), created with owner-only
//   permissions on the first pack (a development key).
// - The packaged config: content/Config/GlobalConfig.json with "HotfixPublicKey" (base64
//   SubjectPublicKeyInfo) added, as the packaged resource "Config/GlobalConfig".
// - Every build line's version table (Hotfix/Android/LVa.b/Version.csv) gets "Version.csv.sig" (the DER
//   signature of its bytes), and every version folder of the line (LVa.b/x.y.z/ with a FileList.csv)
//   gets "FileList.sha256" (the SHA-256 of FileList.csv and of every file it names, "<hex> <name>" lines)
//   and "FileList.sha256.sig" (the DER signature of that list). An unchanged file keeps its signature.
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Pelmora.Pack.Steps;

public sealed class SigningStep : IPackStep
{
    public const string DigestListName = "FileList.sha256";
    public const string SignatureName = "FileList.sha256.sig";
    public const string VersionTableName = "Version.csv";
    public const string SignatureSuffix = ".sig";

    public int Order => 950;

    public string Name => "signing";

    public void Run(PackContext context)
    {
        using var key = LoadOrCreateKey(KeyPath(context), context.Out);
        WritePackagedConfig(context, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        if (context.ServerRoot is not { } server) return;
        var platform = Path.Combine(server, "Hotfix", "Android");
        if (!Directory.Exists(platform)) return;
        foreach (var line in Directory.EnumerateDirectories(platform, "LV*").Order(StringComparer.Ordinal))
        {
            foreach (var version in Directory.EnumerateDirectories(line).Order(StringComparer.Ordinal))
                if (File.Exists(Path.Combine(version, FileListsStep.FileListName))) SignVersion(context, line, version, key);
            var table = Path.Combine(line, VersionTableName);
            if (File.Exists(table)) SignFile(context, table, key);
        }
    }

    /// <summary>Writes the detached signature of <paramref name="path"/> beside it (name + ".sig").</summary>
    public static void SignFile(PackContext context, string path, ECDsa key) => WriteSignature(context, File.ReadAllBytes(path), path + SignatureSuffix, key);

    private static void WriteSignature(PackContext context, byte[] data, string signaturePath, ECDsa key)
    {
        if (File.Exists(signaturePath) && key.VerifyData(data, File.ReadAllBytes(signaturePath), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
            return; // ECDSA signatures differ each time: an unchanged file keeps its signature
        context.WriteIfChanged(signaturePath, key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    public static string KeyPath(PackContext context) =>
        Environment.GetEnvironmentVariable("PELMORA_SIGNING_KEY") is { Length: > 0 } path
            ? path
            : Path.GetFullPath(Path.Combine(context.ContentRoot, "..", ".keys", "hotfix-signing.pem"));

    public static ECDsa LoadOrCreateKey(string path, TextWriter log)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.KeySize != 256) throw new PackException($"the signing key {path} is not a P-256 key");
            return key;
        }
        var folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(path, Encoding.ASCII, options)) writer.Write(key.ExportPkcs8PrivateKeyPem());
        log.WriteLine("pack: created a development signing key in " + path);
        return key;
    }

    private static void WritePackagedConfig(PackContext context, string publicKey)
    {
        var source = Path.Combine(context.ContentRoot, "Config", "GlobalConfig.json");
        var config = File.Exists(source) ? JsonNode.Parse(File.ReadAllText(source)) as JsonObject : new JsonObject();
        if (config is null) throw new PackException(source + " is not a JSON object");
        config["HotfixPublicKey"] = publicKey;
        var text = config.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
        context.WriteIfChanged(Path.Combine(context.ResourcesRoot, "Config", "GlobalConfig.txt"), new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>Writes the digest list and its signature for one version folder.</summary>
    public static void SignVersion(PackContext context, string lineFolder, string versionFolder, ECDsa key)
    {
        var listBytes = File.ReadAllBytes(Path.Combine(versionFolder, FileListsStep.FileListName));
        var digests = new StringBuilder();
        digests.Append(Sha256Hex(listBytes)).Append(' ').Append(FileListsStep.FileListName).Append('\n');
        foreach (var name in BundleNames(listBytes))
        {
            var file = Path.Combine(lineFolder, "AssetBundle", name);
            if (!File.Exists(file)) throw new PackException($"{versionFolder}: the listed file {name} is not in {Path.Combine(lineFolder, "AssetBundle")}");
            digests.Append(Sha256Hex(File.ReadAllBytes(file))).Append(' ').Append(name).Append('\n');
        }
        var digestBytes = new UTF8Encoding(false).GetBytes(digests.ToString());
        context.WriteIfChanged(Path.Combine(versionFolder, DigestListName), digestBytes);
        WriteSignature(context, digestBytes, Path.Combine(versionFolder, SignatureName), key);
    }

    /// <summary>The BundleName column of a three-column file list (after its three header lines).</summary>
    private static IEnumerable<string> BundleNames(byte[] fileList)
    {
        var lines = Encoding.UTF8.GetString(fileList).TrimStart('\uFEFF').Split('\n');
        foreach (var line in lines.Skip(3))
        {
            var cells = line.TrimEnd('\r').Split(',');
            if (cells.Length >= 2 && cells[1].Length > 0) yield return cells[1];
        }
    }

    private static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
