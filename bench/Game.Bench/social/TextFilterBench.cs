using System.Text;
using BenchmarkDotNet.Attributes;
using Client.Social;

namespace Game.Bench.Social;

/// <summary>
/// The sensitive-word filter at the size of a real word list (3,800 words, 50 patterns) on chat-sized texts, with
/// nothing to mask (every position still compares its words and tries every pattern) and with several matches.
/// </summary>
[MemoryDiagnoser]
public class TextFilterBench
{
    private const int WordCount = 3800;
    private const int PatternCount = 50;

    // Words start with one of these characters; the clean texts use none of them.
    private const char WordBase = '\u4E00';
    private const int WordStarts = 1000;

    private readonly List<string> words = [];
    private string text = "";

    [Params(20, 150)]
    public int Length { get; set; }

    [Params(false, true)]
    public bool Matches { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20261227);
        var table = new StringBuilder("Id\nint\n");
        for (var i = 0; i < WordCount; i++)
        {
            var word = new StringBuilder().Append((char)(WordBase + (i % WordStarts)));
            for (var n = 1 + random.Next(3); n > 0; n--)
            {
                word.Append((char)(WordBase + random.Next(WordStarts)));
            }

            words.Add(word.ToString());
            table.Append(word).Append('\n');
        }

        // Two letters and at least one digit: a clean text without digits never matches, yet every position tries them all.
        for (var i = 0; i < PatternCount; i++)
        {
            table.Append((char)('a' + (i % 26))).Append((char)('a' + (i / 26)))
                .Append(i % 2 == 0 ? "[0-9]" : "[0-9][a-z]+").Append('\n');
        }

        TextFilterManager.LoadFilter("chatfilter", Encoding.UTF8.GetBytes(table.ToString()));
        text = Matches ? WithMatches(Length) : Clean(Length);
        if (TextFilterManager.StringIsInFilter(text) != Matches)
        {
            throw new InvalidOperationException($"the bench text \"{text}\" does not {(Matches ? "match" : "stay clean")}");
        }
    }

    [Benchmark]
    public string GetFilterString() => TextFilterManager.GetFilterString(text);

    [Benchmark]
    public bool StringIsInFilter() => TextFilterManager.StringIsInFilter(text);

    private static string Clean(int length) => Fill("see you at the gate, \u6C34\u706B\u98CE\u96E8 friends! ", length);

    // A word at each end and a pattern match between; the long text has two more words and a second match.
    private string WithMatches(int length)
    {
        var middle = length >= 100 ? $" ab1 meet {words[2]} at cb7x then {words[3]} " : " ab1 ";
        var body = Fill("see you at the gate, \u6C34\u706B friends! ", length - words[0].Length - words[1].Length - middle.Length);
        return words[0] + body[..(body.Length / 2)] + middle + body[(body.Length / 2)..] + words[1];
    }

    private static string Fill(string pattern, int length)
    {
        var builder = new StringBuilder(length);
        while (builder.Length < length)
        {
            builder.Append(pattern);
        }

        return builder.ToString(0, length);
    }
}
