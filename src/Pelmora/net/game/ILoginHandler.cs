using Tebrin.Game.Common;
using Tebrin.Networking;

namespace Tebrin.Game;

/// <summary>Receives the login results (id 1002) of the game network manager, which hands it the
/// connection object at every connect.</summary>
public interface ILoginHandler
{
    IClient? Client { set; }

    void OnLogined(RltLogin rltLogin);
}
