namespace Platform.Sdk;

/// <summary>What a rewarded ad grants once the player has watched it: a kind and an amount.</summary>
public sealed record AdReward(string Type, double Amount)
{
    public override string ToString() => Type + " " + Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
