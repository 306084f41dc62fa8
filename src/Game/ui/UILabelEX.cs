using Engine.Core;
using Engine.Core.Templates;
using Engine.UI;

namespace Client.Ui;

/// <summary>Rewrites parts of its label's text before the label stores it, by a template's list of replacements.</summary>
public class UILabelEX : Behaviour
{
    // The last text handed to the label and what it became: a copy of the object carries both, so its own hook
    // rewrites the text as given rather than the already rewritten one.
    private string? _givenText;
    private string? _storedText;

    public UILabel? label;

    public bool bReplaceStr = true;

    public bool bMatchCase;

    public List<ReplaceStr> arrReplaceStr = [];

    /// <summary>
    /// Each entry in order, on the result of the ones before, when the text holds its original exactly: with
    /// <see cref="bMatchCase"/> only that form is replaced; without it the all-lower-case form is replaced too.
    /// </summary>
    public string BeforeSetValue(string text)
    {
        if (!bReplaceStr)
        {
            return text;
        }

        foreach (var entry in arrReplaceStr)
        {
            if (entry.Original.Length == 0 || !text.Contains(entry.Original, StringComparison.Ordinal))
            {
                continue;
            }

            if (bMatchCase)
            {
                text = text.Replace(entry.Original, entry.ToStr, StringComparison.Ordinal);
            }
            else
            {
                var lower = entry.Original.ToLowerInvariant();
                text = text.Replace(entry.Original, lower, StringComparison.Ordinal).Replace(lower, entry.ToStr, StringComparison.Ordinal);
            }
        }

        return text;
    }

    protected override void Awake()
    {
        label = GameObject.GetComponent<UILabel>();
        if (label is null)
        {
            return;
        }

        var text = label.Text;
        if (_givenText is not null && text == _storedText)
        {
            text = _givenText;
        }

        label.BeforeSetValue = null;
        if (text.Length > 0)
        {
            // Cleared first, so that the label stores the rewritten text even where it equals the one held.
            label.Text = string.Empty;
        }

        label.BeforeSetValue = Rewrite;
        label.Text = text;
    }

    private string Rewrite(string text)
    {
        _givenText = text;
        _storedText = BeforeSetValue(text);
        return _storedText;
    }

    /// <summary>One replacement: <see cref="Original"/> becomes <see cref="ToStr"/>.</summary>
    [TemplateRecord]
    public sealed class ReplaceStr
    {
        public string Original = string.Empty;

        public string ToStr = string.Empty;
    }
}
