using Platform.Engine;
using Platform.Ui;

namespace MXPASdk;

/// <summary>
/// The bind form: one toggle per payout channel with its icon, one input row per field of the chosen channel
/// (four rows in the asset, more made when a channel has five or more fields; one of them may be replaced by
/// the dropdown row), a background whose height follows the row count, and the map of the entered values.
/// </summary>
public class MXPAWDBind : MXPAWDPanel
{
    public Widget? bgRectTrans;
    public Toggle? toggleItem;
    public ToggleGroup? toggleGroup;
    public Widget? lab2;
    public Widget? lab3;
    public Widget? lab4;
    public Widget? lab5;
    public Label? desText1;
    public Label? desText2;
    public Label? desText3;
    public Label? desText4;
    public Label? tipText;
    public Label? desText5;
    public Label? inputText1;
    public Label? inputText2;
    public Label? inputText3;
    public Label? inputText4;
    public Dropdown? dropdown;
    public Dictionary<string, string> inputTexts = new(StringComparer.Ordinal);
    public WDChannel? currentChannel;
    public int dropdownFieldIndex = -1;

    /// <summary>Makes the input row of a field beyond the fourth (given its index): the row, its label and its entry.</summary>
    public Func<int, (Widget Row, Label Label, Label Entry)>? addRow;

    /// <summary>Raised when a channel toggle has laid out another channel and emptied the entries.</summary>
    public event Action? ChannelChanged;

    /// <summary>The rows made by <see cref="addRow"/>, for fields 4, 5, ... in order; kept for later channels.</summary>
    private readonly List<(Widget Row, Label Label, Label Entry)> moreRows = new();

    /// <summary>A button handler that does nothing.</summary>
    public void OnCloseBtn()
    {
    }

    protected override void OnStart()
    {
        inputTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        var channels = CurrentChannels();
        if (toggleItem is not null && toggleGroup is not null)
        {
            for (var i = 0; i < channels.Length; i++)
            {
                var toggle = (Toggle)toggleItem.Clone(toggleGroup);
                toggle.Name = toggleItem.Name + i;
                toggle.SetActive(true);
                toggle.IsOn = i == 0;
                toggle.Group = toggleGroup;
                toggle.OnValueChanged.AddListener(_ => OnToggleChange(toggle));
                ShowIcon(toggle.TargetGraphic as Image, IconOf(i));
            }
        }

        if (channels.Length > 0)
        {
            SetUI(0);
        }
    }

    protected override void OnHidden()
    {
        if (tipText is not null)
        {
            tipText.Text = string.Empty;
        }
    }

    /// <summary>Lays out channel <paramref name="index"/>: its rows, their labels and the dropdown row.</summary>
    public void SetUI(int index)
    {
        currentChannel = CurrentChannels()[index];
        var fields = FieldsOf(currentChannel);
        var n = fields.Length;
        SetLabCount(n);
        SetText(desText1, n > 0 ? fields[0]?.field_desc : string.Empty);
        for (var i = 1; i < n; i++)
        {
            SetText(LabelOf(i), fields[i]?.field_desc);
        }

        inputText1?.Parent?.SetActive(true);
        CheckDropdownFields(index);
    }

    /// <summary>
    /// Shows one row per field for <paramref name="n"/> fields and gives the background its height: 600 for one
    /// row, 100 more for each further row. Rows beyond the fourth are made the first time a channel needs them.
    /// </summary>
    public void SetLabCount(int n)
    {
        var rows = Math.Max(n, 1) - 1;
        while (moreRows.Count < rows - 3 && addRow is not null)
        {
            moreRows.Add(addRow(moreRows.Count + 4));
        }

        lab2?.SetActive(rows >= 1);
        lab3?.SetActive(rows >= 2);
        lab4?.SetActive(rows >= 3);
        for (var i = 0; i < moreRows.Count; i++)
        {
            moreRows[i].Row.SetActive(rows >= i + 4);
        }

        bgRectTrans?.SetSizeWithCurrentAnchors(Axis.Vertical, 600f + (rows * 100f));
    }

    /// <summary>The row of field <paramref name="fieldIndex"/> (row 1 is the first entry's parent); null past the rows there are.</summary>
    internal Widget? RowOf(int fieldIndex) => RowParts(fieldIndex).Row;

    private Label? LabelOf(int fieldIndex) => RowParts(fieldIndex).Label;

    private Label? EntryOf(int fieldIndex) => RowParts(fieldIndex).Entry;

    /// <summary>The row, label and entry text that field <paramref name="fieldIndex"/> is laid out in.</summary>
    private (Widget? Row, Label? Label, Label? Entry) RowParts(int fieldIndex) => fieldIndex switch
    {
        0 => (inputText1?.Parent, desText1, inputText1),
        1 => (lab2, desText2, inputText2),
        2 => (lab3, desText3, inputText3),
        3 => (lab4, desText4, inputText4),
        _ when fieldIndex - 4 < moreRows.Count => moreRows[fieldIndex - 4],
        _ => (null, null, null),
    };

    /// <summary>The number of input rows the form has: the four of the asset and those made since.</summary>
    internal int RowCount => 4 + moreRows.Count;

    /// <summary>The index, among the active channel toggles, of the first one that is on; -1 when none is.</summary>
    public int GetActiveToggleIndex()
    {
        if (toggleGroup is null)
        {
            return -1;
        }

        var index = 0;
        foreach (var toggle in toggleGroup.SelfAndDescendants().OfType<Toggle>())
        {
            if (!toggle.ActiveInHierarchy)
            {
                continue;
            }

            if (toggle.IsOn)
            {
                return index;
            }

            index++;
        }

        return -1;
    }

    /// <summary>Collects the shown rows' values and the dropdown's choice into <see cref="inputTexts"/> (the same map each time).</summary>
    public Dictionary<string, string> GetInputTexts()
    {
        inputTexts.Clear();
        var fields = FieldsOf(currentChannel);
        if (fields.Length > 0)
        {
            Put(fields[0], inputText1);
        }

        for (var i = 1; i < fields.Length; i++)
        {
            if (RowOf(i) is { ActiveSelf: true })
            {
                Put(fields[i], EntryOf(i));
            }
        }

        if (dropdownFieldIndex >= 0 && dropdown is { ActiveInHierarchy: true } && dropdownFieldIndex < fields.Length
            && fields[dropdownFieldIndex]?.show_list is { } choices && dropdown.Value >= 0 && dropdown.Value < choices.Length)
        {
            // The code is kept as the server sent it; the verification body escapes it where it writes it.
            var choice = choices[dropdown.Value];
            var code = choice?.code ?? string.Empty;
            var name = choice?.name ?? string.Empty;
            var key = fields[dropdownFieldIndex]?.field_value;
            if (key is not null)
            {
                inputTexts[key] = code;
            }

            inputTexts["code"] = code;
            inputTexts["name"] = name;
            // The chosen bank is part of the payout account: the log says only that there is one.
            EngineLog.Debug("下拉框选择: code=" + CustomJsonConverter.MaskValue(code) + ", name=" + CustomJsonConverter.MaskValue(name));
        }

        return inputTexts;
    }

    private void Put(WDChanelField? field, Label? text)
    {
        if (field?.field_value is { } key)
        {
            inputTexts[key] = text?.Text ?? string.Empty;
        }
    }

    /// <summary>Finds the first field with choices and turns its row into the dropdown row.</summary>
    private void CheckDropdownFields(int index)
    {
        dropdownFieldIndex = -1;
        lab5?.SetActive(false);
        var fields = FieldsOf(currentChannel);
        for (var i = 0; i < fields.Length; i++)
        {
            if (fields[i]?.show_list is not { Length: > 0 } choices)
            {
                continue;
            }

            EngineLog.Debug("show_list  pos " + i + "  count " + choices.Length);
            dropdownFieldIndex = i;
            PopulateDropdown(i);
            ReplaceInputWithDropdown(i, index);
            return;
        }
    }

    private void PopulateDropdown(int fieldIndex)
    {
        var fields = FieldsOf(currentChannel);
        if (dropdown is null || fieldIndex < 0 || fieldIndex >= fields.Length)
        {
            return;
        }

        var choices = fields[fieldIndex]?.show_list ?? Array.Empty<WDBankInfo>();
        dropdown.ClearOptions();
        dropdown.AddOptions(choices.Select(c => c?.name ?? string.Empty));
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.OnValueChanged.AddListener(value =>
        {
            if (value >= 0 && value < choices.Length)
            {
                EngineLog.Debug("Selected dropdown value: " + CustomJsonConverter.MaskValue(choices[value]?.name));
            }
        });
    }

    private void ReplaceInputWithDropdown(int fieldIndex, int index)
    {
        if (lab5 is null)
        {
            return;
        }

        currentChannel = CurrentChannels()[index];
        var fields = FieldsOf(currentChannel);
        SetText(desText5, fieldIndex < fields.Length ? fields[fieldIndex]?.field_desc : string.Empty);
        var row = RowOf(fieldIndex);
        if (row is null || (fieldIndex > 0 && !row.ActiveSelf))
        {
            return;
        }

        lab5.SetActive(true);
        row.SetActive(false);
    }

    /// <summary>A channel toggle changed: when it is now on, that channel is laid out and every entry starts empty.</summary>
    private void OnToggleChange(Toggle toggle)
    {
        if (!toggle.IsOn)
        {
            return;
        }

        var index = GetActiveToggleIndex();
        EngineLog.Debug("toggle index =" + index);
        if (index < 0)
        {
            return;
        }

        SetUI(index);
        for (var i = 0; i < RowCount; i++)
        {
            EmptyInput(EntryOf(i));
        }

        if (dropdown is not null)
        {
            dropdown.Value = 0;
        }

        inputTexts.Clear();
        ChannelChanged?.Invoke();
    }

    /// <summary>Empties an entered value, and the input field that shows it, so later typing starts afresh.</summary>
    private static void EmptyInput(Label? text)
    {
        if (text is null)
        {
            return;
        }

        text.Text = string.Empty;
        if (text.Parent?.Children.OfType<InputField>().FirstOrDefault(f => f.TextComponent == text) is { } field)
        {
            field.Text = string.Empty;
        }
    }

    private static void SetText(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }
}
