namespace Pelmora.Game;

/// <summary>A typed integer parameter of a <see cref="Rule"/>: a one-byte code and a value. The game gives
/// the codes no meaning.</summary>
public class RuleParameter
{
    public byte ParametersEnum;

    public int Value;
}
