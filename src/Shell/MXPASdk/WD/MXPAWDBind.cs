using Platform.Engine;
using Platform.Ui;

namespace MXPASdk;

/// <summary>
/// The bind form: one toggle per payout channel with its icon, up to four input rows labelled from the chosen
/// channel's fields (one of which may be replaced by the dropdown row), a background whose height follows the
/// row count, and the map of the entered values.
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
        if (n > 1)
        {
            SetText(desText2, fields[1]?.field_desc);
        }

        if (n > 2)
        {
            SetText(desText3, fields[2]?.field_desc);
        }

        if (n > 3)
        {
            SetText(desText4, fields[3]?.field_desc);
        }

        inputText1?.Parent?.SetActive(true);
        CheckDropdownFields(index);
    }

    /// <summary>Shows the rows for <paramref name="n"/> fields and gives the background its height.</summary>
    public void SetLabCount(int n)
    {
        var (rows, height) = n switch
        {
            4 => (3, 900f),
            3 => (2, 800f),
            2 => (1, 700f),
            _ => (0, 600f),
        };
        lab2?.SetActive(rows >= 1);
        lab3?.SetActive(rows >= 2);
        lab4?.SetActive(rows >= 3);
        bgRectTrans?.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }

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

        var rows = new[] { (lab2, inputText2), (lab3, inputText3), (lab4, inputText4) };
        for (var i = 1; i <= 3; i++)
        {
            var (row, text) = rows[i - 1];
            if (i < fields.Length && row is { ActiveSelf: true })
            {
                Put(fields[i], text);
            }
        }

        if (dropdownFieldIndex >= 0 && dropdown is { ActiveInHierarchy: true } && dropdownFieldIndex < fields.Length
            && fields[dropdownFieldIndex]?.show_list is { } choices && dropdown.Value >= 0 && dropdown.Value < choices.Length)
        {
            var choice = choices[dropdown.Value];
            var code = (choice?.code ?? string.Empty).Replace("\"", "\\\"", StringComparison.Ordinal);
            var name = choice?.name ?? string.Empty;
            var key = fields[dropdownFieldIndex]?.field_value;
            if (key is not null)
            {
                inputTexts[key] = code;
            }

            inputTexts["code"] = code;
            inputTexts["name"] = name;
            EngineLog.Debug("下拉框选择: code=" + code + ", name=" + name);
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
                EngineLog.Debug("Selected dropdown value: " + choices[value]?.name);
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
        var row = fieldIndex switch
        {
            0 => inputText1?.Parent,
            1 => lab2,
            2 => lab3,
            3 => lab4,
            _ => null,
        };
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
        foreach (var text in new[] { inputText1, inputText2, inputText3, inputText4 })
        {
            EmptyInput(text);
        }

        if (dropdown is not null)
        {
            dropdown.Value = 0;
        }

        inputTexts.Clear();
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
