/*
 * Names the account to switch to by login type, id and code, with the login type nested as a
 * record of its own.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>An account-switch request: it has no id and is never registered or sent.</summary>
public class ReqSwitchAccount : IReqProto, IProtoLayout<ReqSwitchAccount>
{
    public ushort ID { get; set; }

    /// <summary>
    /// A new object with Value 0, not one of the shared login types, so filling it in place leaves
    /// those untouched.
    /// </summary>
    public LoginType LoginType { get; set; } = new();

    public string AccountId { get; set; } = "";

    public string Code { get; set; } = "";

    public static ProtoLayout<ReqSwitchAccount> Layout { get; } = new ProtoLayout<ReqSwitchAccount>(() => new ReqSwitchAccount())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Record(nameof(LoginType), m => m.LoginType, (m, v) => m.LoginType = v, LoginType.Layout)
        .Field(nameof(AccountId), m => m.AccountId, (m, v) => m.AccountId = v)
        .Field(nameof(Code), m => m.Code, (m, v) => m.Code = v);
}
