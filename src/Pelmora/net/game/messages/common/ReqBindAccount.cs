/*
 * Describes an account by login type, id and code; the login type is nested as a record with a
 * layout of its own.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>An account-binding request: it has no id and is never registered or sent.</summary>
public class ReqBindAccount : IReqProto, IProtoLayout<ReqBindAccount>
{
    public ushort ID { get; set; }

    /// <summary>
    /// Starts with Value 0, which matches none of the shared values (1, 2, 4, 8). Assign a shared
    /// one whole; changing its Value would change it for every holder.
    /// </summary>
    public LoginType LoginType { get; set; } = new();

    public string AccountId { get; set; } = "";

    public string Code { get; set; } = "";

    public static ProtoLayout<ReqBindAccount> Layout { get; } = new ProtoLayout<ReqBindAccount>(() => new ReqBindAccount())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Record(nameof(LoginType), m => m.LoginType, (m, v) => m.LoginType = v, LoginType.Layout)
        .Field(nameof(AccountId), m => m.AccountId, (m, v) => m.AccountId = v)
        .Field(nameof(Code), m => m.Code, (m, v) => m.Code = v);
}
