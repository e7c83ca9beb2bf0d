using System.Numerics;
using System.Text;

namespace Platform.Ui;

/// <summary>What an input field accepts.</summary>
public enum ContentType
{
    /// <summary>Any printable character on one line.</summary>
    Standard,

    /// <summary>Digits, with a minus sign only in front.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with a minus sign only in front.</summary>
    DecimalNumber,

    /// <summary>The letters A to Z (either case) and digits.</summary>
    Alphanumeric,

    /// <summary>Letters, single spaces and one apostrophe; each word starts with a capital and goes on in small letters.</summary>
    Name,

    /// <summary>Letters, digits and the characters allowed in an address, one '@', no two dots in a row.</summary>
    EmailAddress,
}

/// <summary>
/// A one-line text entry. A tap gives it the focus; typed characters are appended at the end after the content
/// type's check and while the character limit (counted in characters as read, 0 = no limit) allows; each accepted
/// character runs <see cref="OnValueChanged"/>. Losing the focus (Enter, or a tap elsewhere) runs <see cref="OnEndEdit"/>.
/// Text set from code goes through the same check and limit.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";
    private int characterLimit;
    private Label? textComponent;
    private Widget? placeholder;

    public InputField(string name = "InputField") : base(name)
    {
    }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>The largest number of characters; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && CountCharacters(text) > characterLimit)
                Text = text;
        }
    }

    /// <summary>The label that shows the entered text.</summary>
    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            UpdateVisuals();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Widget? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            UpdateVisuals();
        }
    }

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused => Root?.FocusedInput == this;

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    internal override void Press(UiRoot root, Vector2 screenPoint) => root.Focus(this);

    /// <summary>Appends what was typed, character by character; returns how many characters were taken.</summary>
    internal int AppendTyped(string typed)
    {
        var taken = 0;
        foreach (var rune in typed.EnumerateRunes())
        {
            if (!TryAppend(text, rune, out var next))
                continue;
            text = next;
            taken++;
            UpdateVisuals();
            OnValueChanged.Invoke(text);
        }
        return taken;
    }

    /// <summary>Removes the last character.</summary>
    internal void Backspace()
    {
        if (text.Length == 0)
            return;
        var last = Rune.GetRuneAt(text, LastRuneStart(text));
        text = text[..^last.Utf16SequenceLength];
        UpdateVisuals();
        OnValueChanged.Invoke(text);
    }

    internal void EndEdit() => OnEndEdit.Invoke(text);

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "");
        if (filtered == text)
            return;
        text = filtered;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    private string Filter(string value)
    {
        var result = "";
        foreach (var rune in value.EnumerateRunes())
        {
            if (TryAppend(result, rune, out var next))
                result = next;
        }
        return result;
    }

    private bool TryAppend(string current, Rune typed, out string next)
    {
        next = current;
        if (characterLimit > 0 && CountCharacters(current) >= characterLimit)
            return false;
        var accepted = InputValidation.Validate(ContentType, current, typed);
        if (accepted == null)
            return false;
        next = current + accepted.Value.ToString();
        return true;
    }

    private void UpdateVisuals()
    {
        if (textComponent != null)
            textComponent.Text = text;
        placeholder?.SetActive(text.Length == 0);
    }

    private static int CountCharacters(string value) => value.EnumerateRunes().Count();

    private static int LastRuneStart(string value) =>
        value.Length >= 2 && char.IsSurrogatePair(value[^2], value[^1]) ? value.Length - 2 : value.Length - 1;

    protected override void OnDestroyed()
    {
        if (Root?.FocusedInput == this)
            Root.EndEdit();
    }

    protected override void ResetForClone()
    {
        base.ResetForClone();
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
    }

    protected override void RemapReferences(Func<Widget?, Widget?> remap)
    {
        base.RemapReferences(remap);
        textComponent = remap(textComponent) as Label;
        placeholder = remap(placeholder);
    }
}

/// <summary>The per-character checks of the input field's content types; the caret is always at the end of the text.</summary>
public static class InputValidation
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    /// <summary>The character to append (possibly changed in case) when <paramref name="typed"/> follows <paramref name="text"/>, or null to refuse it.</summary>
    public static Rune? Validate(ContentType type, string text, Rune typed)
    {
        if (Rune.IsControl(typed))
            return null;
        if (type == ContentType.Standard)
            return typed;
        if (!typed.IsBmp)
            return null;
        var ch = (char)typed.Value;
        var last = text.Length > 0 ? text[^1] : '\0';
        char? result = type switch
        {
            ContentType.IntegerNumber => IsDigit(ch) || (ch == '-' && text.Length == 0) ? ch : null,
            ContentType.DecimalNumber => IsDigit(ch) || (ch == '-' && text.Length == 0) || (ch == '.' && !text.Contains('.')) ? ch : null,
            ContentType.Alphanumeric => IsAsciiLetter(ch) || IsDigit(ch) ? ch : null,
            ContentType.Name => ValidateName(text, last, ch),
            ContentType.EmailAddress => ValidateEmail(text, last, ch),
            _ => null,
        };
        return result is { } c ? new Rune(c) : null;
    }

    private static char? ValidateName(string text, char last, char ch)
    {
        if (char.IsLetter(ch))
        {
            if (text.Length == 0 || last == ' ')
                return char.ToUpperInvariant(ch);
            return last == '\'' ? ch : char.ToLowerInvariant(ch);
        }
        if (ch == ' ')
            return text.Length > 0 && last != ' ' && last != '\'' ? ch : null;
        if (ch == '\'')
            return text.Length > 0 && char.IsLetter(last) && !text.Contains('\'') ? ch : null;
        return null;
    }

    private static char? ValidateEmail(string text, char last, char ch)
    {
        if (IsAsciiLetter(ch) || IsDigit(ch) || EmailSpecials.Contains(ch))
            return ch;
        if (ch == '@')
            return text.Contains('@') ? null : ch;
        if (ch == '.')
            return last == '.' ? null : ch;
        return null;
    }

    private static bool IsDigit(char ch) => ch is >= '0' and <= '9';
    private static bool IsAsciiLetter(char ch) => ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
