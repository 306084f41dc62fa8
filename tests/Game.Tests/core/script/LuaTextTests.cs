/*
 * Checks that texts cross between C# and a script state unchanged, and that short texts read
 * repeatedly come back as one shared string. Each test has its own LuaEnv; Read fetches the global
 * named value through the raw stack, under the environment's lock.
 */
using Client.Core.Script.Binding;

namespace Client.Tests.Core.Script;

/// <summary>Texts between C# and the script state: pushed without arrays, read back decoded once when short.</summary>
public sealed class LuaTextTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("'Attack'", "Attack", true)]
    [InlineData("''", "", true)]
    [InlineData("'数值上限'", "数值上限", true)]
    [InlineData("'a\\0b'", "a\0b", true)]
    [InlineData("12", "12", true)]
    [InlineData("string.rep('x', 65)", null, false)]
    public void A_text_read_twice_is_the_same_text_and_a_short_one_the_same_instance(string value, string? expected, bool shared)
    {
        // The row passes null because it builds its text by repetition. At 65 characters the text
        // is past the sharing limit, so two reads give equal but separate strings.
        expected ??= new string('x', 65);
        _env.DoString($"value = {value}");

        var (first, second) = (Read(), Read());

        Assert.Equal(expected, first);
        Assert.Equal(expected, second);
        Assert.Equal(shared, ReferenceEquals(first, second));
    }

    [Theory]
    [InlineData("Attack")]
    [InlineData("数值上限")]
    [InlineData("a\0b")]
    public void A_pushed_text_reaches_the_script_byte_for_byte(string text)
    {
        lock (_env.SyncRoot)
        {
            LuaText.Push(_env.State, text);
            _env.State.SetGlobal("pushed");
        }

        // The script's length operator counts bytes: four Chinese characters make 12, and an
        // embedded zero does not end the text.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), Convert.ToInt32(_env.DoString("return #pushed")[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(text, _env.DoString("return pushed")[0]);
    }

    private string Read()
    {
        lock (_env.SyncRoot)
        {
            _env.State.GetGlobal("value");
            try
            {
                return _env.ReadText(_env.State, -1);
            }
            finally
            {
                // Pops the value even when the read throws, keeping the stack balanced.
                _env.State.Pop(1);
            }
        }
    }
}
