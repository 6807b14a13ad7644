/*
 * Holds the outcome of an account switch, with the new token, the server's time and the login type
 * as a nested record. Deal does nothing with them.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>An account-switch result: it has no id and is never registered.</summary>
public class RltSwitchAccount : IRltProto, IProtoLayout<RltSwitchAccount>
{
    public ushort ID { get; set; }

    public byte Code { get; set; }

    /// <summary>
    /// Differs from ID only in case: this is a string from the result, while ID is the numeric
    /// message id.
    /// </summary>
    public string Id { get; set; } = "";

    public string Token { get; set; } = "";

    public long ServerTime { get; set; }

    /// <summary>None until decoded (a received message always carries it).</summary>
    public LoginType? LoginType { get; set; }

    /// <summary>
    /// In the last entry LoginType.Layout names the static member of the type, although the
    /// property has the same name.
    /// </summary>
    public static ProtoLayout<RltSwitchAccount> Layout { get; } = new ProtoLayout<RltSwitchAccount>(() => new RltSwitchAccount())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(Code), m => m.Code, (m, v) => m.Code = v)
        .Field(nameof(Id), m => m.Id, (m, v) => m.Id = v)
        .Field(nameof(Token), m => m.Token, (m, v) => m.Token = v)
        .Field(nameof(ServerTime), m => m.ServerTime, (m, v) => m.ServerTime = v)
        .Record(nameof(LoginType), m => m.LoginType, (m, v) => m.LoginType = v, LoginType.Layout);

    public void Deal()
    {
    }
}
