namespace Tebrin.Networking;

/// <summary>The per-frame event of the network queue.</summary>
public delegate void NetwrokUpdate();
