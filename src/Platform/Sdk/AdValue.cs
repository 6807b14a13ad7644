namespace Platform.Sdk;

/// <summary>What an ad impression earned, in millionths of the currency's unit.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode)
{
    public override string ToString() => ValueMicros.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + CurrencyCode;
}
