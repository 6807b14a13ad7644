namespace Tebrin.Networking;

/// <summary>The one address strategy; it carries no behaviour.</summary>
public class SpeedTestChooseAddressStrategy : IChooseAddressStrategy
{
}
