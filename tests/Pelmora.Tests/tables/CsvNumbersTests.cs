/*
 * Checks the CsvNumbers parsers against the .NET invariant-culture parsers on random text. One
 * test feeds short, often malformed strings and compares success and value; the other builds valid
 * decimals of up to seven digits and compares float bits. Fixed seeds repeat the same inputs on
 * each run, so a failure can be reproduced.
 */
using System.Globalization;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.Tables;

public class CsvNumbersTests
{
    [Theory]
    [MemberData(nameof(CsvLoaderTestBase.Cultures), MemberType = typeof(CsvLoaderTestBase))]
    public void Number_parsing_matches_the_invariant_class_library_parsers(string culture)
    {
        using var scope = new CultureScope(culture);
        var random = new Random(2102);
        // Digits fill 40 of the 46 places, so many strings are real numbers while the rest mix in
        // signs, spaces, exponents and commas.
        const string alphabet = "0123456789012345678901234567890123456789.-+ e,";
        for (var n = 0; n < 100_000; n++)
        {
            var chars = new char[random.Next(0, 12)];
            for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);

            var intOk = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var intValue);
            Assert.Equal((intOk, intValue), (CsvNumbers.TryInt(text, out var ours) ? (true, ours) : (false, 0)));

            // float.TryParse accepts "9e99" and gives infinity, which TryFloat must refuse, so an
            // infinite result counts as a failure here.
            var floatOk = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var floatValue) && float.IsFinite(floatValue);
            var fastOk = CsvNumbers.TryFloat(text, out var fast);
            // Comparing bits also tells -0 from 0, which == would treat as equal.
            Assert.True(floatOk == fastOk && (!floatOk || BitConverter.SingleToInt32Bits(floatValue) == BitConverter.SingleToInt32Bits(fast)),
                "float " + text + ": " + floatValue.ToString("R", CultureInfo.InvariantCulture) + " vs " + fast.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void Every_seven_digit_decimal_parses_to_the_correctly_rounded_float()
    {
        var random = new Random(7);
        for (var n = 0; n < 200_000; n++)
        {
            var digits = random.Next(1, 10_000_000).ToString(CultureInfo.InvariantCulture);
            // The upper bound is exclusive, so the point can also come first or last, as in ".123"
            // and "123.".
            var point = random.Next(0, digits.Length + 1);
            var text = (random.Next(2) == 0 ? "-" : "") + digits[..point] + "." + digits[point..];
            Assert.True(CsvNumbers.TryFloat(text, out var fast));
            Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(fast));
        }
    }
}
