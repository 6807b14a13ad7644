namespace Tebrin.Networking;

/// <summary>A network message: a plain record of public properties whose first property is its 16-bit id,
/// which travels in the frame header rather than in the body.</summary>
public interface IProtocol
{
    ushort ID { get; set; }
}
