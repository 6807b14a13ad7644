namespace Tebrin.Networking;

/// <summary>How a connection would choose among server addresses. It has no operations; nothing consults it.</summary>
public interface IChooseAddressStrategy
{
}
