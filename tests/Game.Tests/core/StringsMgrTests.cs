/*
 * Checks the game's text lookup and the cutting of strings at a NUL character. StringsMgr is
 * static, so loaded texts outlive the test; the keys carry a Test_Strings_ prefix that keeps them
 * apart from others.
 */
using System.Text;
using Client.Core.Table;
using Client.Core.Utils;

namespace Client.Tests.Core;

public sealed class StringsMgrTests
{
    [Fact]
    public void Texts_come_from_the_table_and_a_missing_key_reads_as_itself()
    {
        Assert.Equal("Test_Strings_Missing", StringsMgr.GetString("Test_Strings_Missing"));

        // The first two rows are headers. Both say "key", so the last lookup below would return
        // "value" if either were loaded as a text.
        StringsMgr.Load("stringtable", Encoding.UTF8.GetBytes(
            "key\tvalue\nkey\tvalue\n" +
            "Test_Strings_Plain\tHello\n" +
            "Test_Strings_Lines\tOne\\nTwo\n" +
            "Test_Strings_Twice\tfirst\n" +
            "Test_Strings_Twice\tsecond\n" +
            "Test_Strings_Empty\t  \n"));

        Assert.Equal("Hello", StringsMgr.GetString("Test_Strings_Plain"));
        Assert.Equal("One\nTwo", StringsMgr.GetString("Test_Strings_Lines"));
        Assert.Equal("second", StringsMgr.GetString("Test_Strings_Twice"));
        // A blank value is still a known key: it reads as empty text and does not fall back to the
        // key.
        Assert.Equal("", StringsMgr.GetString("Test_Strings_Empty"));
        Assert.Equal("test_strings_plain", StringsMgr.GetString("test_strings_plain"));
        Assert.Equal("key", StringsMgr.GetString("key"));
    }

    [Theory]
    [InlineData("name\0\0\0", "name")]
    [InlineData("ab\0cd", "ab")]
    [InlineData("plain", "plain")]
    [InlineData("\0rest", "")]
    [InlineData("", "")]
    public void Trim_cuts_at_the_first_nul(string text, string trimmed) => Assert.Equal(trimmed, Utils.Trim(text));
}
