namespace Tebrin.Core;

/// <summary>
/// On a member of a record: decoding the record stops after this member when the decoded value differs
/// from <see cref="CheckValue"/>; the later members keep the values the constructor gave them. Numbers
/// (and enumerations) compare by numeric value, so a byte member compares equal to an int check value.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class StopDecodeIfNotEqualAttribute : Attribute
{
    public object CheckValue;

    public StopDecodeIfNotEqualAttribute(object checkValue) => CheckValue = checkValue;
}
