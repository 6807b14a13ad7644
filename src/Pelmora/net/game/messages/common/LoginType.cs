using Tebrin.Networking;

namespace Tebrin.Game.Common;

/// <summary>How an account is bound: a class with four shared values, encoded as a record of its one number.</summary>
public class LoginType : IProtoLayout<LoginType>
{
    public uint Value { get; set; }

    public static ProtoLayout<LoginType> Layout { get; } = new ProtoLayout<LoginType>(() => new LoginType())
        .Field(nameof(Value), m => m.Value, (m, v) => m.Value = v);

    public static readonly LoginType Guest = new() { Value = 1 };

    public static readonly LoginType FaceBook = new() { Value = 2 };

    public static readonly LoginType GameCenter = new() { Value = 4 };

    public static readonly LoginType Email = new() { Value = 8 };
}
