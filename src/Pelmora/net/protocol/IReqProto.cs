namespace Tebrin.Networking;

/// <summary>A message sent to the server.</summary>
public interface IReqProto : IProtocol;
