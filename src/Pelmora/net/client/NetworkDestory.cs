namespace Tebrin.Networking;

/// <summary>The destroy event of the network queue.</summary>
public delegate void NetworkDestory();
