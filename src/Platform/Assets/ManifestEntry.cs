namespace Platform.Assets;

/// <summary>One bundle in the manifest: direct and all dependencies (load order), file name, SHA-256 (hex, lower
/// case) and size in bytes.</summary>
public sealed record ManifestEntry(string[] Deps, string[] AllDeps, string File, string Sha256, long Size);
