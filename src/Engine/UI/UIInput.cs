using Engine.Core;
using Engine.Loop;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// Decides a typed character: the character to insert (the same or another), or '\0' to refuse it.
/// <paramref name="text"/> is the text so far and <paramref name="index"/> where the character goes.
/// </summary>
public delegate char UIInputValidator(string text, int index, char added);

/// <summary>
/// A text box: clicked, it takes the characters typed (each offered to <see cref="Validator"/> first) and Backspace,
/// until clicked elsewhere or deselected; its label shows the text, or <see cref="DefaultText"/> while empty and not
/// selected. The change list fires once for every change of <see cref="Value"/>, typed or set, and the select and
/// deselect lists once for every change of <see cref="IsSelected"/>, each with <see cref="Current"/> naming the field.
/// </summary>
public sealed class UIInput : Behaviour, IUIClickHandler
{
    private string _value = string.Empty;
    private string _defaultText = string.Empty;
    private bool _selected;

    [ThreadStatic]
    private static UIInput? _current;

    public UILabel? Label { get; set; }

    public UIInputValidator? Validator { get; set; }

    public List<EventDelegate> OnChange { get; set; } = [];

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The field whose change, select or deselect list is running.</summary>
    public static UIInput? Current
    {
        get => _current;
        private set => _current = value;
    }

    public string DefaultText
    {
        get => _defaultText;
        set
        {
            _defaultText = value ?? string.Empty;
            Show();
        }
    }

    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (CharacterLimit > 0 && value.Length > CharacterLimit)
            {
                value = value[..CharacterLimit];
            }

            if (value == _value)
            {
                return;
            }

            _value = value;
            Show();
            EventDelegate.ExecuteAs(ref _current, this, OnChange);
        }
    }

    /// <summary>Fires when the field takes the typing (a click on it); while selected its label shows tags as typed.</summary>
    public List<EventDelegate> OnSelect { get; set; } = [];

    /// <summary>Fires when the field gives the typing up (a click elsewhere, or set from code).</summary>
    public List<EventDelegate> OnDeselect { get; set; } = [];

    public bool IsSelected
    {
        get => _selected;
        set
        {
            var changed = value != _selected;
            _selected = value;
            if (value && Label is not null)
            {
                Label.SupportEncoding = false;
            }

            Show();
            if (changed)
            {
                EventDelegate.ExecuteAs(ref _current, this, value ? OnSelect : OnDeselect);
            }
        }
    }

    public void OnClick() => IsSelected = true;

    protected internal override void Awake()
    {
        Label ??= GameObject.GetComponentInChildren<UILabel>();
        Show();
    }

    protected internal override void Update()
    {
        if (!_selected || Host.Current is not { } host)
        {
            return;
        }

        var input = host.Input;
        if (input.GetPointerDown() && !UICamera.IsPressed(GameObject))
        {
            IsSelected = false;
            return;
        }

        var text = _value;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0)
        {
            text = text[..^1];
        }

        foreach (var typed in input.InputString)
        {
            var c = Validator is { } validate ? validate(text, text.Length, typed) : typed;
            if (c != '\0' && (CharacterLimit <= 0 || text.Length < CharacterLimit))
            {
                text += c;
            }
        }

        Value = text;
    }

    private void Show()
    {
        if (Label is not null)
        {
            Label.Text = _value.Length == 0 && !_selected ? _defaultText : _value;
        }
    }
}
