/*
 * Works a Dropdown through its UiRoot the way a user would, by pressing widgets by name or tapping
 * points, then reads its value, caption and reported changes. Bank builds the common scene with
 * three options and a list that records each value sent by OnValueChanged. While the list is open,
 * its options can be found as widgets named "Item index: text", counted from 0.
 */
using System.Numerics;
using Platform.Ui;
using static PlatformTests.Ui.UiFixture;

namespace PlatformTests.Ui;

public class DropdownTests
{
    private static (UiRoot Root, Canvas Canvas, Dropdown Dropdown, List<int> Changes) Bank(int width = 720, int height = 1280)
    {
        var (root, canvas) = Screen(width, height);
        var dropdown = canvas.Add(new Dropdown("dropdown"));
        dropdown.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(400, 60));
        dropdown.CaptionText = dropdown.Add(new Label("Caption"));
        dropdown.AddOptions(new[] { "Banco A", "Banco B", "Banco C" });
        var changes = new List<int>();
        // Added after the options, so nothing the setup does can appear in changes.
        dropdown.OnValueChanged.AddListener(changes.Add);
        return (root, canvas, dropdown, changes);
    }

    [Fact]
    public void Value_clamps_shows_its_caption_and_reports_only_changes()
    {
        var (_, _, dropdown, changes) = Bank();
        Assert.Equal("Banco A", dropdown.CaptionText!.Text);

        // 9 clamps to 2 and is reported, 2 again is no change, -4 clamps to 0 and is reported, and
        // the last call moves to 1 silently, which leaves 2, 0.
        dropdown.Value = 9;
        dropdown.Value = 2;
        dropdown.Value = -4;
        dropdown.SetValueWithoutNotify(1);

        Assert.Equal(new[] { 2, 0 }, changes);
        Assert.Equal("Banco B", dropdown.CaptionText.Text);

        // Clearing takes the value from 1 to 0 without a report, and with no options left any new
        // value stays at 0.
        dropdown.ClearOptions();
        dropdown.Value = 2;
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("", dropdown.CaptionText.Text);
        Assert.Equal(new[] { 2, 0 }, changes);
    }

    [Fact]
    public void Choosing_an_item_from_the_open_list_sets_the_value_and_closes_it()
    {
        var (root, _, dropdown, changes) = Bank();

        Assert.True(root.PressByName("dropdown"));
        Assert.True(dropdown.IsExpanded);
        Assert.True(root.PressByName("Item 2: Banco C"));

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Banco C", dropdown.CaptionText!.Text);
        // Closing removes the items from the tree, so the lookup by name finds nothing.
        Assert.Null(root.FindWidget("Item 2: Banco C"));
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1536, 2048)]
    public void Open_list_lies_above_every_window_and_a_tap_beside_it_only_closes_it(int width, int height)
    {
        var (root, canvas, dropdown, changes) = Bank(width, height);
        var behind = AddButton(canvas, "Behind", new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(600, 300));
        var clicks = 0;
        behind.OnClick.AddListener(() => clicks++);
        // Gives the scene a canvas with a high sorting order, which the open list still has to lie
        // above.
        AddOverlay(root, "Toast", sortingOrder: 1000).Children[0].SetActive(false);

        root.PressByName("dropdown");
        var item = root.FindWidget("Item 1: Banco B")!.ScreenRect.Center;
        Assert.Same(root.FindWidget("Item 1: Banco B"), root.Tap(item.X, item.Y));
        Assert.Equal(new[] { 1 }, changes);

        root.PressByName("dropdown");
        var beside = behind.ScreenRect;
        // Behind is 600 wide and the dropdown 400, with the same horizontal anchor and offset, so
        // this corner of the button sticks out beside the list. The tap is used up by closing the
        // list and must not click the button.
        root.Tap(beside.X + 5, beside.Bottom - 5);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { 1 }, changes);
    }

    [Fact]
    public void Listeners_can_be_replaced_as_a_whole()
    {
        var (root, _, dropdown, changes) = Bank();
        var selected = new List<string>();
        // This also drops the recorder that Bank added, which is why changes stays empty below.
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.OnValueChanged.AddListener(i => selected.Add(dropdown.Options[i].Text));

        root.PressByName("dropdown");
        root.PressByName("Item 1: Banco B");

        Assert.Empty(changes);
        Assert.Equal(new[] { "Banco B" }, selected);
    }

    [Fact]
    public void List_opens_upwards_when_there_is_no_room_below()
    {
        var (root, canvas, dropdown, _) = Bank();
        // Y grows downwards, so an anchor of 1 with an offset of -20 puts the dropdown just above
        // the bottom edge.
        dropdown.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(400, 60));

        root.PressByName("dropdown");

        var list = dropdown.List!.Rect;
        // The bottom of the list meets the top of the dropdown, compared to three decimals to
        // allow for float rounding.
        Assert.Equal(dropdown.Rect.Y, list.Bottom, 3);
        Assert.True(list.Y >= canvas.Rect.Y);
    }
}
