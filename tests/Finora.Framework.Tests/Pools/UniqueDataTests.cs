/*
 * Pins the layout of generated identifiers: prefix, date, digits from the end of a tick count, and
 * a padded number. The moment and both random numbers are passed in to make results exact; the
 * live overloads are checked by shape only.
 */
namespace Finora.Framework.Tests.Pools;

public sealed class UniqueDataTests
{
    private static readonly DateTime May6 = new(2024, 5, 6, 13, 7, 9);

    private static string Tail(long ticks, int digits) => ticks.ToString()[^digits..];

    [Theory]
    [InlineData(1, "20240506", 9)]
    [InlineData(2, "2024050613", 7)]
    [InlineData(3, "202405061307", 5)]
    [InlineData(0, "20240506130709", 3)]
    [InlineData(7, "20240506130709", 3)]
    public void Gener_with_an_id_has_date_clock_digits_and_the_padded_id(int timeType, string date, int clockDigits)
    {
        const int r = 12345;
        var id = UniqueData.Gener("ab", timeType, 42, May6, r, 99);
        // Longer dates take fewer clock digits, which keeps the length: type 2 gives 2 + 10 + 7 +
        // 10 = 29. Type 7 is laid out like 0.
        Assert.Equal("ab" + date + Tail(May6.Ticks - r, clockDigits) + "0000000042", id);
        Assert.Equal(29, id.Length);
    }

    [Fact]
    public void Gener_without_an_id_uses_the_second_random_number()
    {
        // Id 0 selects the second random number, whose sign is dropped.
        var id = UniqueData.Gener("", 1, 0, May6, -5, -77);
        Assert.Equal("20240506" + Tail(May6.Ticks + 5, 9) + "0000000077", id);
    }

    [Theory]
    [InlineData(0, 7L, "20240506130709" + "0000000000000000007")]
    [InlineData(1, 7L, "20240506" + "{n6}" + "0000000000000000007")]
    public void GenerLong_with_an_id_pads_it_to_19(int timeType, long id, string expected)
    {
        // The marker {n6} stands for six clock digits: 8 + 6 + 19 = 33. Type 0 has none: 14 + 19 =
        // 33.
        const int r = 3;
        var text = UniqueData.GenerLong("", timeType, id, May6, r, 1);
        Assert.Equal(expected.Replace("{n6}", Tail(May6.Ticks - r, 6)), text);
        Assert.Equal(33, text.Length);
    }

    [Fact]
    public void GenerLong_without_an_id_puts_the_random_number_before_the_clock_digits()
    {
        var text = UniqueData.GenerLong("x", 3, -1, May6, 10, 123);
        Assert.Equal("x202405061307" + "0000000123" + Tail(May6.Ticks - 10, 11), text);
    }

    [Fact]
    public void The_smallest_random_number_stays_negative_and_takes_eleven_characters()
    {
        // int.MinValue has no positive int counterpart, so the length is 14 + 3 + 11 = 28.
        var id = UniqueData.Gener("", 0, 0, May6, 0, int.MinValue);
        Assert.EndsWith("-2147483648", id);
        Assert.Equal(28, id.Length);
    }

    [Fact]
    public void Live_identifiers_have_the_fixed_layout()
    {
        Assert.Matches("^m[0-9]{27}$", UniqueData.Gener("m", 1, 5));
        Assert.Matches("^m[0-9]{33}$", UniqueData.GenerLong("m", 2, 5));
    }
}
