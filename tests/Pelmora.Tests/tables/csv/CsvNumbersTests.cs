/*
 * Compares the hand-written number parsers of CsvNumbers with the class library's parsers and with
 * the converters found through CsvLoader<int>.FindConverter. The first two tests parse whole
 * strings, the third reads cells in place inside a longer line. Inputs come from Random with fixed
 * seeds, so a failing text turns up again on the next run. Floats are mostly compared by their
 * bits, which tells -0 from 0 and shows an error in the last place.
 */
using System.Globalization;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.csv;

public class CsvNumbersTests
{
    [Theory]
    [MemberData(nameof(CsvLoaderTestBase.Cultures), MemberType = typeof(CsvLoaderTestBase))]
    public void Number_parsing_matches_the_invariant_class_library_parsers(string culture)
    {
        using var scope = new CultureScope(culture);
        var random = new Random(2102);
        // Forty of the 46 characters are digits, so many texts are valid numbers, while the rest
        // yield misplaced signs, points, exponents and spaces.
        const string alphabet = "0123456789012345678901234567890123456789.-+ e,";
        for (var n = 0; n < 100_000; n++)
        {
            // The upper bound is exclusive: lengths run from 0 to 11, which covers the empty text
            // and integers too large for 32 bits, such as 99999999999.
            var chars = new char[random.Next(0, 12)];
            for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);

            var intOk = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var intValue);
            // A refused text counts as (false, 0) on both sides, since int.TryParse sets 0 on
            // failure; what TryInt leaves in its out value then is not compared.
            Assert.Equal((intOk, intValue), (CsvNumbers.TryInt(text, out var ours) ? (true, ours) : (false, 0)));

            // The library parses 9e99 to infinity and reports success, so the finite check turns
            // such an overflow into the refusal expected of TryFloat.
            var floatOk = float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var floatValue) && float.IsFinite(floatValue);
            var fastOk = CsvNumbers.TryFloat(text, out var fast);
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
            // The point may fall before the first digit or after the last: 123 can become .123,
            // 1.23, 12.3 or 123.
            var point = random.Next(0, digits.Length + 1);
            var text = (random.Next(2) == 0 ? "-" : "") + digits[..point] + "." + digits[point..];
            Assert.True(CsvNumbers.TryFloat(text, out var fast));
            Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(fast));
        }
    }

    [Fact]
    public void Cells_read_in_their_line_give_the_converters_values_and_end_at_their_separator()
    {
        // Cells of every length between other cells, or at the line's end; a refused cell (-1) is the
        // converter's to decide and is not checked here.
        var random = new Random(2103);
        const string alphabet = "0123456789012345678901234567890123456789.-&|e ";
        var read = 0;
        for (var n = 0; n < 200_000; n++)
        {
            var chars = new char[random.Next(1, 14)];
            for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var cell = new string(chars);
            var before = new string('7', random.Next(0, 3));
            var line = before + "," + cell + (random.Next(3) == 0 ? "" : "," + new string('9', random.Next(0, 12)));
            var at = before.Length + 1;
            // With before "77" and cell "12" the line starts "77,12", at is 3 and next is 6, the
            // index after the following separator. If the cell ends the line, next is the line's
            // length plus one.
            var next = at + cell.Length + 1;

            Check(CsvNumbers.ReadInt(line, at, ',', out var integer), integer, "int");
            Check(CsvNumbers.ReadMask(line, at, ',', out var mask), mask, "mask");
            Check(CsvNumbers.ReadFloat(line, at, ',', out var real), real, "float");
            Check(CsvNumbers.ReadIntArray(line, at, ',', out var integers), integers, "intArr");
            Check(CsvNumbers.ReadFloatArray(line, at, ',', out var reals), reals, "floatArr");

            void Check(int end, object value, string key)
            {
                if (end < 0) return;
                read++;
                Assert.True(end == next, key + " cell " + cell + " of " + line + " ends at " + end);
                Assert.Equal(CsvLoader<int>.FindConverter(key)!.Covert2Value(cell), value);
            }
        }
        // Refused cells are skipped, so readers that refused everything would pass unnoticed; of
        // the 1,000,000 reads tried, more than 100,000 must be accepted.
        Assert.True(read > 100_000);
    }
}
