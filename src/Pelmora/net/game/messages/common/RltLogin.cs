using System.Globalization;
using Platform.Diagnostics;
using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>The login result (id 1002); ResCode 1 is success, ServerTime is in milliseconds.</summary>
public class RltLogin : IRltProto, IProtoLayout<RltLogin>
{
    public ushort ID { get; set; }

    public byte ResCode { get; set; }

    public int UserId { get; set; }

    public string Token { get; set; } = "";

    public long ServerTime { get; set; }

    /// <summary>None until decoded (a received message always carries it).</summary>
    public LoginType? Binder { get; set; }

    public string DeviceCode { get; set; } = "";

    public static ProtoLayout<RltLogin> Layout { get; } = new ProtoLayout<RltLogin>(() => new RltLogin())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(ResCode), m => m.ResCode, (m, v) => m.ResCode = v)
        .Field(nameof(UserId), m => m.UserId, (m, v) => m.UserId = v)
        .Field(nameof(Token), m => m.Token, (m, v) => m.Token = v)
        .Field(nameof(ServerTime), m => m.ServerTime, (m, v) => m.ServerTime = v)
        .Record(nameof(Binder), m => m.Binder, (m, v) => m.Binder = v, LoginType.Layout)
        .Field(nameof(DeviceCode), m => m.DeviceCode, (m, v) => m.DeviceCode = v);

    public void Deal()
    {
        // The token is a credential: it never goes to the log.
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"rlt Res:{ResCode} UserId:{UserId} Binder:{Binder?.Value} ServerTime:{ServerTime} DeviceCode:{DeviceCode}"));
    }
}
