/*
 * Checks what an InputField keeps of typed or assigned text, when it reports changes and the end
 * of editing, and how focus moves between fields. Typing goes through the UiRoot, which sends it
 * to the focused field, while assigning Text works on the field directly. Both ways apply the same
 * content and length rules.
 */
using Platform.Ui;
using static PlatformTests.Ui.UiFixture;

namespace PlatformTests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// Characters are judged by what is already there: a minus is kept only at the start, so "1-2"
    /// gives "12", and only the first decimal point stays. Names drop leading and doubled spaces
    /// and a second apostrophe, and correct the case. E-mail drops a second @ and a repeated dot.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, "a b\n1!你好", "a b1!你好")]
    [InlineData(ContentType.IntegerNumber, "-12-3.4a", "-1234")]
    [InlineData(ContentType.IntegerNumber, "1-2", "12")]
    [InlineData(ContentType.DecimalNumber, "-3.14.15", "-3.1415")]
    [InlineData(ContentType.Alphanumeric, "ab_C 9é-", "abC9")]
    [InlineData(ContentType.Name, " joHN  o'neil's", "John O'neils")]
    [InlineData(ContentType.Name, "anA'", "Ana'")]
    [InlineData(ContentType.EmailAddress, "a..b@c@d.com !", "a.b@cd.com!")]
    [InlineData(ContentType.EmailAddress, "张san@x.org", "san@x.org")]
    public void Content_type_decides_what_typing_keeps(ContentType type, string typed, string expected)
    {
        var (root, canvas) = Screen(720, 1280);
        var field = AddInput(canvas, "account", type);

        Assert.True(root.TypeInto("account", typed));

        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// An emoji takes two UTF-16 units but counts as one character, so a limit of 2 keeps "a😀"
    /// whole. A limit of 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData("12345678901", 10, "1234567890")]
    [InlineData("你好世界", 3, "你好世")]
    [InlineData("a😀b", 2, "a😀")]
    [InlineData("abc", 0, "abc")]
    public void Character_limit_counts_characters_as_read(string typed, int limit, string expected)
    {
        var (root, canvas) = Screen(720, 1280);
        var field = AddInput(canvas, "phone", limit: limit);

        root.TypeInto("phone", typed);

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Text_from_code_passes_the_same_checks_and_a_lower_limit_cuts_it()
    {
        var (_, canvas) = Screen(720, 1280);
        var field = AddInput(canvas, "cpf", ContentType.IntegerNumber, limit: 5);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        // The letter is dropped and 123456 is cut to 12345. Lowering the limit then cuts to 123
        // and reports it, while the last call filters "9x9" to "99" without a report.
        field.Text = "12a3456";
        field.CharacterLimit = 3;
        field.SetTextWithoutNotify("9x9");

        Assert.Equal("99", field.Text);
        Assert.Equal(new[] { "12345", "123" }, changes);
    }

    [Fact]
    public void Typing_reports_each_change_and_the_end_of_editing_once()
    {
        var (root, canvas) = Screen(720, 1280);
        var field = AddInput(canvas, "name");
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        Assert.True(root.PressByName("name"));
        Assert.True(field.IsFocused);
        // Focus alone does not hide the placeholder; it goes away once there is text.
        Assert.True(field.Placeholder!.ActiveSelf);
        // Changes are reported per character, so "ab" gives "a" and then "ab". Backspace removes
        // the whole emoji, not half of its surrogate pair.
        root.TypeText("ab");
        root.TypeText("😀");
        root.Backspace();
        Assert.Empty(ends);

        // A tap on empty screen takes the focus away.
        root.Tap(5, 5);

        Assert.Equal(new[] { "a", "ab", "ab😀", "ab" }, changes);
        Assert.Equal(new[] { "ab" }, ends);
        Assert.False(field.IsFocused);
        Assert.Equal("ab", field.TextComponent!.Text);
        Assert.False(field.Placeholder.ActiveSelf);

        field.Text = "";
        Assert.True(field.Placeholder.ActiveSelf);
    }

    [Fact]
    public void Focus_moves_between_fields_and_leaves_hidden_or_locked_ones()
    {
        var (root, canvas) = Screen(720, 1280);
        var first = AddInput(canvas, "first");
        var second = AddInput(canvas, "second");
        second.AnchoredPosition = new System.Numerics.Vector2(0, 100);
        var ended = new List<string>();
        first.OnEndEdit.AddListener(_ => ended.Add("first"));
        second.OnEndEdit.AddListener(_ => ended.Add("second"));

        root.PressByName("first");
        root.PressByName("second");
        Assert.Equal(new[] { "first" }, ended);
        Assert.Same(second, root.FocusedInput);

        second.SetActive(false);
        // Hiding the field does not have to release the focus at once; the test runs Update before
        // expecting it gone and the edit ended.
        root.Update();
        Assert.Null(root.FocusedInput);
        Assert.Equal(new[] { "first", "second" }, ended);
        Assert.False(root.TypeInto("second", "x"));

        // The field is still visible, but a locked one refuses focus and typing, so TypeInto
        // returns false and the text stays empty.
        first.Interactable = false;
        Assert.False(root.TypeInto("first", "x"));
        Assert.Equal("", first.Text);
    }
}
