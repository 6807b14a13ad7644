namespace Tebrin.Networking;

/// <summary>What every transport and the connection object offer.</summary>
public interface IClient
{
    IClientEventHandler? ClientEventHandler { get; set; }

    NetworkState NetworkState { get; }

    ClientOption Option { set; }

    void SendMessage(IReqProto message);

    /// <summary>Opens the connection; yields whether it is open.</summary>
    Task<bool> Connect();

    void DisConnect();
}
