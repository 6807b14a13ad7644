namespace Tebrin.Networking;

/// <summary>What an event handler may also want to hear from a transport without a connection (HTTP): that
/// a request was answered with a success status, so the server is reachable again after earlier failures.
/// Called on the main thread, before the frames of that answer are handled.</summary>
public interface IClientExchangeHandler
{
    void OnExchangeSucceeded();
}
