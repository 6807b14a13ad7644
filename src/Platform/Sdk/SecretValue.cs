namespace Platform.Sdk;

/// <summary>A value a surface hands to the journal as secret (a key, a token): journalled as
/// "&lt;redacted&gt;" with the type of <see cref="Value"/>. Made with <see cref="SdkJournal.Secret"/>.</summary>
public readonly record struct SecretValue(object? Value)
{
    public override string ToString() => SdkJournal.Redacted;
}
