/*
 * Pins down Clamped, a current number between two limits with change events, and Settings, a
 * collection of Clamped values keyed by SettingName. Many checks read the text form (minimum,
 * current, maximum). Much of what is guarded is identity: the sum operator, Settings.Sum and
 * Settings.Add change the object already held, so its other holders see the new numbers, while
 * Clone must give independent ones.
 */
using Code.App.Core;
using Engine;

namespace Game.Tests.Core;

public class ClampedTests
{
    [Fact]
    public void Limits_given_the_wrong_way_round_are_swapped_and_invert_percent()
    {
        // The limits 10 and 0 are swapped, and a percent then counts down from the upper end: 10 -
        // 0.25 * 10 = 7.5.
        var value = new Clamped(10, 5, 0);
        Assert.Equal((0f, 10f), (value.Min, value.Max));
        Assert.True(value.Inverted);
        value.Percent = 0.25f;
        Assert.Equal(7.5f, value.Cur);
    }

    [Fact]
    public void Limited_cur_is_clamped_and_reports_its_change_even_when_nothing_changed()
    {
        var value = new Clamped(0, 4, 10) { IsLimited = true };
        var changes = new List<float>();
        var changed = 0;
        value.CurrentChangeEvent += changes.Add;
        value.ChangedEvent += _ => changed++;
        // From 4, 12 is held at 10 (+6), the second 12 reports 0, and -3 is held at 0 (-10). The
        // event carries the applied change, not the requested one.
        value.Cur = 12;
        value.Cur = 12;
        value.Cur = -3;
        Assert.Equal([6f, 0f, -10f], changes);
        Assert.Equal(3, changed);
        Assert.Equal(0, value.Cur);
    }

    /// <summary>
    /// The sign of the current value picks the limit to divide by: -5 against -10 gives -0.5, 5
    /// against 10 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(-10, -5, 10, -0.5f)]
    [InlineData(-10, 5, 10, 0.5f)]
    [InlineData(-10, 0, 10, 0f)]
    [InlineData(0, -5, 10, 0f)] // a minimum of 0 yields 0, not infinity
    [InlineData(-10, 5, 0, 0f)]
    public void PercentByZero(float min, float cur, float max, float expected) =>
        Assert.Equal(expected, new Clamped(min, cur, max).PercentByZero);

    [Fact]
    public void Static_limits_ignore_setters_and_clone_copies_numbers_only()
    {
        var value = new Clamped(1, 2, 3) { StaticLimits = true, IsLimited = true };
        var heard = 0;
        value.ChangedEvent += _ => heard++;
        value.Min = -5;
        value.Max = 50;
        Assert.Equal("(1, 2, 3)", value.ToString());
        Assert.Equal(0, heard);

        var clone = value.Clone();
        // The clone accepts a new maximum because StaticLimits was not copied.
        clone.Max = 100;
        clone.Cur = 99;
        Assert.Equal("(1, 99, 100)", clone.ToString());
        Assert.False(clone.StaticLimits);
    }

    [Fact]
    public void Sum_operator_changes_the_left_operand_in_place()
    {
        var a = new Clamped(1, 2, 3);
        var heard = 0;
        a.ChangedEvent += _ => heard++;
        // Each number is added to its counterpart, and listeners hear one event for the three. A
        // caller that still needs the old left operand has to clone it first.
        var sum = a + new Clamped(0.5f, 1, 2);
        Assert.Same(a, sum);
        Assert.Equal("(1.5, 3, 5)", a.ToString());
        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Equal limits leave no range to divide by and read as 0. 15 above a maximum of 10 reads as 1
    /// even though IsLimited is not set.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2, 0f)]
    [InlineData(0, 5, 10, 0.5f)]
    [InlineData(0, 15, 10, 1f)]
    public void Percent_reads_clamped(float min, float cur, float max, float expected) =>
        Assert.Equal(expected, new Clamped(min, cur, max).Percent);
}

public class SettingsTests
{
    [Fact]
    public void Two_entries_of_a_name_log_on_first_read_and_the_first_wins()
    {
        var log = new CapturingLogSink();
        var first = new Clamped(10);
        var settings = new Settings([new Setting(SettingName.Health, first), new Setting(SettingName.Health, new Clamped(20))], new EngineLog(log));
        Assert.Same(first, settings[SettingName.Health]);
        Assert.Equal(["dict.count != list.Count"], log.Errors);
        _ = settings[SettingName.Damage];
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Indexer_write_replaces_the_value_in_map_and_list()
    {
        var settings = new Settings([new Setting(SettingName.Range, new Clamped(5))]);
        var replacement = new Clamped(7);
        settings[SettingName.Range] = replacement;
        Assert.Same(replacement, settings[SettingName.Range]);
        // The map and the list must hold the same instance, or readers of Parameters would keep
        // the old value.
        Assert.Same(replacement, settings.Parameters.Single().Value);
    }

    [Fact]
    public void Missing_name_reads_as_an_unstored_zero_and_sum_adds_in_place()
    {
        var held = new Clamped(0, 1, 2);
        var settings = new Settings([new Setting(SettingName.Ammo, held)]);
        Assert.False(settings.Contains(SettingName.Rof));
        Assert.Equal("(0, 0, 0)", settings[SettingName.Rof].ToString());
        Assert.False(settings.Contains(SettingName.Rof));

        // Ammo becomes (0, 1 + 2, 2 + 3) in the held object. Rof was absent, so it is added after
        // Ammo, and Clamped(4) alone means (0, 4, 4).
        settings.Sum(new Settings([new Setting(SettingName.Ammo, new Clamped(0, 2, 3)), new Setting(SettingName.Rof, new Clamped(4))]));
        Assert.Same(held, settings[SettingName.Ammo]);
        Assert.Equal("(0, 3, 5)", held.ToString());
        Assert.Equal("(0, 4, 4)", settings[SettingName.Rof].ToString());
        Assert.Equal([SettingName.Ammo, SettingName.Rof], settings.Parameters.Select(p => p.Name));
    }

    [Fact]
    public void Add_of_a_held_name_copies_numbers_and_clone_is_deep()
    {
        var held = new Clamped(1);
        var settings = new Settings();
        settings.Add(new Setting(SettingName.Crit, held));
        // The name is taken, so the numbers go into the Clamped already held instead of a second
        // entry.
        settings.Add(new Setting(SettingName.Crit, new Clamped(0, 2, 9)));
        Assert.Equal("(0, 2, 9)", held.ToString());
        Assert.Single(settings.Parameters);
        Assert.True(settings.Parameters[0].IsMultiplier);

        var clone = settings.Clone();
        clone[SettingName.Crit].Cur = 5;
        Assert.Equal(2, held.Cur);
        settings.Remove(SettingName.Crit);
        Assert.Empty(settings.Parameters);
        Assert.False(settings.Contains(SettingName.Crit));
    }
}
