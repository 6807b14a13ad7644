namespace Pelmora.Testing.Net;

/// <summary>One frame as a test peer read it: the message id and the body bytes.</summary>
public sealed record ReceivedFrame(ushort Id, byte[] Body);
