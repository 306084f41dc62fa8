/*
 * Covers the general helpers in Utils: time conversion, date text, digests, rounding, trailing
 * digits, swapping and file URLs. Each helper is called directly with fixed values, and only the
 * date text test changes shared state, the thread's culture, which it restores. The expected
 * values record the behaviour at the limits, such as times outside the unsigned 32-bit range.
 */
using System.Globalization;
using System.Text;
using Client.Core.Utils;

namespace Client.Tests.Core;

public sealed class UtilsTests
{
    [Fact]
    public void Seconds_since_1970_convert_both_ways()
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        Assert.Equal(epoch, Utils.UTCToDateTime(0));
        Assert.Equal(DateTimeKind.Utc, Utils.UTCToDateTime(0).Kind);
        Assert.Equal(new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc), Utils.UTCToDateTime(1798279200));
        Assert.Equal(1798279200u, Utils.DateTimeToUTC(new DateTime(2026, 12, 26, 10, 0, 0, DateTimeKind.Utc)));
        // A time before 1970 wraps around in 32 bits: -1 becomes 4294967295 and -100 becomes
        // 4294967196.
        Assert.Equal(4294967295u, Utils.DateTimeToUTC(epoch.AddSeconds(-1)));
        Assert.Equal(4294967196u, Utils.DateTimeToUTC(epoch.AddSeconds(-100)));
        // A time too far ahead stops at the maximum instead; wrapping 5,000,000,000 would have
        // given 705032704.
        Assert.Equal(4294967295u, Utils.DateTimeToUTC(epoch.AddSeconds(5_000_000_000)));
        // Part seconds are cut off, not rounded: 1.999 s gives 1.
        Assert.Equal(1u, Utils.DateTimeToUTC(epoch.AddMilliseconds(1999)));
        // A local time is converted to UTC before counting, so both forms of one moment give the
        // same number.
        Assert.Equal(Utils.DateTimeToUTC(epoch.AddHours(5).ToLocalTime()), Utils.DateTimeToUTC(epoch.AddHours(5)));
    }

    /// <summary>
    /// Only the part within the second is returned, from 0 to 999, so it cannot serve as an elapsed
    /// time: 60,000 ms gives 0.
    /// </summary>
    [Theory]
    [InlineData(1250, 250u)]
    [InlineData(999, 999u)]
    [InlineData(60_000, 0u)]
    public void DateTimeToMilliseconds_is_the_millisecond_part(int milliseconds, uint part) =>
        Assert.Equal(part, Utils.DateTimeToMilliseconds(Utils.dateTime1970.AddMilliseconds(milliseconds)));

    [Fact]
    public void Date_strings_are_fixed_and_keep_the_time_zone()
    {
        var previous = CultureInfo.CurrentCulture;
        // In custom date formats a colon stands for the culture's time separator, so a culture
        // with points would show up in the text if the helpers used it.
        CultureInfo.CurrentCulture = new CultureInfo("") { DateTimeFormat = { DateSeparator = ".", TimeSeparator = "." } };
        try
        {
            // The time is printed as it stands, without a shift to UTC, so the result is the same
            // in any time zone.
            var local = new DateTime(2026, 3, 4, 17, 5, 9, DateTimeKind.Local);

            Assert.Equal("2026-03-04", Utils.StandardDateString(local));
            Assert.Equal("2026-03-04 17:05:09", Utils.StandardFullString(local));
            Assert.Equal("1970-01-01 00:00:00", Utils.StandardFullString(Utils.dateTime1970));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Text is hashed as UTF-8 bytes. The letter case is part of the contract: SHA-1 comes out in
    /// upper case and MD5 in lower case.
    /// </summary>
    [Theory]
    [InlineData("", "DA39A3EE5E6B4B0D3255BFEF95601890AFD80709", "d47674ac2c7e54972b55dccb0338e717")]
    [InlineData("abc", "A9993E364706816ABA3E25717850C26C9CD0D89D", "9098b617171e5464c43a69093fed6963")]
    [InlineData("聊天", "5358B2DDDE5A56157884E39411186FDDEE5B396C", "c0b07523bf53eb0d7c6464550cf10bb7")]
    public void Digests_are_hexadecimal_without_separators(string text, string sha1, string md5)
    {
        var bytes = Encoding.UTF8.GetBytes(text);

        Assert.Equal(sha1, Utils.Sha1(text));
        Assert.Equal(md5, Utils.HashToMD5Hex(text));
        Assert.Equal(md5, Utils.HashToMD5Hex(bytes));
        Assert.Equal(md5, Utils.HashToMD5HexForLua(bytes));
    }

    /// <summary>
    /// An exact half goes to the even neighbour, on both sides of zero: 2.5 gives 2 and 3.5 gives
    /// 4. 0.125 has an exact binary form, so it is a true half and gives 0.12.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(-3.5f, 0, -4f)]
    [InlineData(1.26f, 1, 1.3f)]
    [InlineData(-1.26f, 1, -1.3f)]
    [InlineData(2.4f, 0, 2f)]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(7f, 0, 7f)]
    public void Round_goes_to_the_nearest_and_halves_to_even(float value, int decimals, float rounded) =>
        Assert.Equal(rounded, Utils.Round(value, decimals));

    /// <summary>
    /// Only the run of digits at the end goes, so "a1b2" keeps its 1, and a text of digits alone
    /// becomes empty.
    /// </summary>
    [Theory]
    [InlineData("monster012", "monster")]
    [InlineData("42", "")]
    [InlineData("boss", "boss")]
    [InlineData("a1b2", "a1b")]
    public void Prefex_drops_trailing_digits(string text, string prefix) => Assert.Equal(prefix, Utils.Prefex(text));

    [Fact]
    public void Exchange_swaps_any_two_values()
    {
        var (a, b) = ("left", "right");
        Utils.Exchange(ref a, ref b);

        Assert.Equal(("right", "left"), (a, b));
    }

    /// <summary>
    /// A path that already has a scheme stays unchanged. A plain path gets the file prefix on
    /// Android and Other but not on Desktop. A leading slash is not doubled: "/sdcard/a.txt" and
    /// "var/a" both end up with three slashes.
    /// </summary>
    [Theory]
    [InlineData("/sdcard/a.txt", "Android", "file:///sdcard/a.txt")]
    [InlineData("jar:file:///x", "Android", "jar:file:///x")]
    [InlineData("https://cdn/a", "Other", "https://cdn/a")]
    [InlineData("ftp://h/a", "Desktop", "ftp://h/a")]
    [InlineData("C:/game/a.abpack", "Desktop", "C:/game/a.abpack")]
    [InlineData("var/a", "Other", "file:///var/a")]
    public void GetFileUrl_prefixes_plain_paths_by_platform(string path, string platform, string url) =>
        Assert.Equal(url, Utils.GetFileUrl(path, Enum.Parse<FileUrlPlatform>(platform)));
}
