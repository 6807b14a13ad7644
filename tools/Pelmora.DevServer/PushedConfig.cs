namespace Pelmora.DevServer;

/// <summary>One file of the configuration push (message 1016): its name, its kind (0 a CSV table, 1 plain
/// text) and its text.</summary>
public sealed record PushedConfig(string FileName, byte Type, string Context);
