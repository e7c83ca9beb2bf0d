/*
 * Checks the rules a toggle group keeps among its members: turning one on turns the others off,
 * the last one may or may not be switched off, and inactive toggles are left out. Most tests get a
 * ready group from Channels, press a toggle by name or set IsOn, and compare the result of States.
 * The last test builds its members by cloning a template instead.
 */
using System.Numerics;
using Platform.Ui;
using static PlatformTests.Ui.UiFixture;

namespace PlatformTests.Ui;

public class ToggleGroupTests
{
    /// <summary>
    /// Builds the group with the first toggle on. IsOn is set before Group, so a toggle joins with
    /// its final state.
    /// </summary>
    private static (UiRoot Root, ToggleGroup Group, Toggle[] Toggles) Channels(int count, bool allowSwitchOff = false)
    {
        var (root, canvas) = Screen(720, 1280);
        var group = canvas.Add(new ToggleGroup("toggleGroup") { AllowSwitchOff = allowSwitchOff });
        var toggles = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            var toggle = group.Add(new Toggle($"Channel{i}"));
            // Steps of 120 with a width of 100 keep the toggles from overlapping.
            toggle.Place(new Vector2(0, 0), new Vector2(i * 120, 0), new Vector2(100, 100));
            toggle.Checkmark = toggle.Add(new Image("Checkmark"));
            toggle.IsOn = i == 0;
            toggle.Group = group;
            toggles[i] = toggle;
        }
        return (root, group, toggles);
    }

    private static bool[] States(Toggle[] toggles) => toggles.Select(t => t.IsOn).ToArray();

    [Fact]
    public void Turning_one_on_turns_the_others_off_before_its_own_event()
    {
        var (root, group, toggles) = Channels(3);
        var log = new List<string>();
        // Each entry also records which toggles the group counts as on at the moment of the event,
        // so the log shows the order of the changes and not just the outcome.
        foreach (var t in toggles)
            t.OnValueChanged.AddListener(on => log.Add($"{t.Name}={on} active={string.Join(",", group.ActiveToggles().Select(a => a.Name))}"));

        Assert.True(root.PressByName("Channel2"));

        Assert.Equal(new[] { false, false, true }, States(toggles));
        // Channel0 reports first, while the group counts no toggle as on, and Channel2 follows
        // once it is the active one. Channel1 was off already and raises nothing.
        Assert.Equal(new[] { "Channel0=False active=", "Channel2=True active=Channel2" }, log);
        Assert.False(toggles[0].Checkmark!.ActiveSelf);
        Assert.True(toggles[2].Checkmark!.ActiveSelf);
    }

    [Fact]
    public void A_group_that_may_not_be_empty_keeps_its_last_toggle_on()
    {
        var (root, _, toggles) = Channels(2);

        // Both ways of switching off are tried, a press and a direct assignment, and the group
        // refuses both.
        root.PressByName("Channel0");
        toggles[0].IsOn = false;

        Assert.Equal(new[] { true, false }, States(toggles));
    }

    [Fact]
    public void Switch_off_allowed_lets_the_group_be_empty()
    {
        var (root, group, toggles) = Channels(2, allowSwitchOff: true);

        root.PressByName("Channel0");

        Assert.Equal(new[] { false, false }, States(toggles));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Inactive_toggles_take_no_part()
    {
        var (_, group, toggles) = Channels(3);
        toggles[2].SetActive(false);
        // Sets the flag without an event while the toggle is inactive, leaving two toggles on in
        // the end: the group neither turns the inactive one off nor lists it.
        toggles[2].SetIsOnWithoutNotify(true);

        toggles[1].IsOn = true;

        Assert.Equal(new[] { false, true, true }, States(toggles));
        Assert.Equal(new[] { toggles[1] }, group.ActiveToggles());
    }

    [Fact]
    public void Clones_of_a_template_join_the_group_and_keep_their_own_parts()
    {
        var (root, canvas) = Screen(720, 1280);
        var group = canvas.Add(new ToggleGroup("toggleGroup"));
        var template = canvas.Add(new Toggle("toggleItem"));
        var background = template.Add(new Image("Background"));
        template.TargetGraphic = background;
        template.Checkmark = template.Add(new Image("Checkmark"));
        // Runs if a clone carried the listener along, because setting IsOn or pressing a clone
        // would then throw.
        template.OnValueChanged.AddListener(_ => throw new InvalidOperationException("template listener must not be copied"));
        template.SetActive(false);

        var clones = new List<Toggle>();
        for (var i = 0; i < 3; i++)
        {
            var clone = Widget.Instantiate(template, group);
            clone.Name = $"Item{i}";
            // The template is inactive, so the clone has to be switched on before it can take part
            // in the group.
            clone.SetActive(true);
            clone.IsOn = i == 0;
            clone.Group = group;
            clone.Place(Vector2.Zero, new Vector2(i * 120, 0), new Vector2(100, 100));
            clones.Add(clone);
        }

        // References to parts must point into the clone: its own first child and second child, in
        // the order they were added to the template, not the template's.
        Assert.All(clones, c => Assert.Same(c.Children[0], c.TargetGraphic));
        Assert.All(clones, c => Assert.Same(c.Children[1], c.Checkmark));
        Assert.True(root.PressByName("Item1"));
        Assert.Equal(new[] { false, true, false }, clones.Select(c => c.IsOn));
        // Exactly the pressed clone is on, and the template, which never joined the group, is
        // unaffected.
        Assert.Equal(1, clones.FindIndex(c => c.IsOn && c.ActiveInHierarchy));
        Assert.False(template.IsOn);
    }
}
