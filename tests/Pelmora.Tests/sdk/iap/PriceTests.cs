using Tebrin.Iap;
using Xunit;

namespace Pelmora.Tests.sdk.iap;

/// <summary>The price before a discount: the scan of the display price, the single-precision quotient
/// taken to hundredths with ties to even, and '.' as the decimal point in every culture.</summary>
public sealed class PriceTests
{
    [Theory]
    [InlineData("4.99", 1f, "4.99")]
    [InlineData("US$4.99", 0.5f, "US$9.98")]
    [InlineData("$1", 0f, "$1000.00")]
    [InlineData("$1", -3f, "$1000.00")]
    [InlineData("4.99 USD", 0.5f, "9.98 USD")]
    [InlineData("€12", 0.8f, "€15.00")]
    [InlineData("", 0.5f, "")]
    [InlineData("free", 0.5f, "free0.00")]
    [InlineData("1..2 USD", 1f, "0.00 USD")]
    [InlineData("1,299.00", 1f, "1.00,299.00")]
    // Hundredths in single precision, ties to even: 0.015f × 100 is 1.5f (2), 0.025f × 100 is 2.5f (2),
    // 0.125 × 100 is 12.5 (12), where formatting the quotient with two decimals gives 0.01, 0.03, 0.13.
    [InlineData("0.015", 1f, "0.02")]
    [InlineData("0.025", 1f, "0.02")]
    [InlineData("0.125", 1f, "0.12")]
    [InlineData("0.375", 1f, "0.38")]
    public void The_original_price_divides_the_number_and_keeps_the_text_around_it_in_every_culture(string price, float dis, string expected)
    {
        foreach (var culture in new[] { "", "en-US", "de-DE", "tr-TR" })
        {
            using (new Culture(culture)) Assert.Equal(expected, PurchaseManager.GetOriPrice(price, dis));
        }
    }
}
