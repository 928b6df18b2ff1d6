/*
 * Checks integer settings declared as typed keys, and the registry that knows them by name. A
 * single key reads and writes either a store passed to it or the current world's store, and a
 * family hands out keys for names that fit its pattern. Both fields register themselves when
 * constructed, and the tests share them.
 */
using Pillion.Engine;

namespace Pillion.Engine.Tests.Settings;

public class IntSettingTests
{
    /// <summary>
    /// Static because a name can be registered only once: xUnit makes a new instance of the class
    /// for each test, so an instance field would throw from the second test on.
    /// </summary>
    static readonly IntSetting Volume = new("test.volume", 80, "a volume for these tests");
    static readonly IntSettingFamily Slots = new("test.slot<n>", 3, "numbered slots for these tests", n => IntSettingFamily.IsNumbered(n, "test.slot", ""));

    [Fact]
    public void AKey_ReadsItsDefault_UntilWritten_AndAReaderMayNameItsOwn()
    {
        using var store = SettingsStore.InMemory();
        Assert.Equal(80, Volume.Get(store));
        Assert.Equal(55, Volume.Get(store, 55));
        Assert.False(Volume.IsSet(store));
        Volume.Set(store, 12);
        Assert.Equal(12, Volume.Get(store));
        // The reader's own default of 55 counts only while the key is unset; the stored 12 now
        // wins.
        Assert.Equal(12, Volume.Get(store, 55));
        Assert.Equal(12, store.GetInt("test.volume"));
    }

    [Fact]
    public void AKey_GoesThroughTheCurrentWorldsStore()
    {
        using var host = new HeadlessHost();
        Assert.Equal(80, Volume.Get());
        Volume.Set(30);
        Assert.True(Volume.IsSet());
        Assert.Equal(30, host.World.Settings.GetInt("test.volume"));
    }

    [Fact]
    public void ASecondKeyOfTheSameName_IsAnError_AndTheFirstStays()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => new IntSetting("test.volume", 1, "again"));
        Assert.Contains("test.volume", ex.Message, StringComparison.Ordinal);
        Assert.Same(Volume, SettingsRegistry.Find("test.volume"));
        Assert.Throws<InvalidOperationException>(() => new IntSettingFamily("test.slot<n>", 0, "again", _ => false));
    }

    /// <summary>
    /// A member is the prefix followed by an integer in its plain form: slot-2 passes, slot01 fails
    /// on its leading zero, and 99999999999 is beyond the range of an int.
    /// </summary>
    [Theory]
    [InlineData("test.slot1", true)]
    [InlineData("test.slot12", true)]
    [InlineData("test.slot0", true)]
    [InlineData("test.slot-2", true)]
    [InlineData("test.slot01", false)]
    [InlineData("test.slot", false)]
    [InlineData("test.slotx", false)]
    [InlineData("test.slot99999999999", false)]
    public void AFamily_KnowsItsMembers_ByTheirNames(string name, bool member)
    {
        Assert.Equal(member, Slots.Matches(name));
        Assert.Equal(member, SettingsRegistry.IsKnown(name));
        if (!member) { Assert.Throws<ArgumentException>(() => Slots.Of(name)); return; }
        var key = Slots.Of(name);
        Assert.Same(key, Slots.Of(name));
        Assert.Same(Slots, key.Family);
        Assert.Equal(3, key.Default);
    }

    [Fact]
    public void TheList_HoldsTheEnginesOwnKeys_BeforeAnyIsUsed()
    {
        Assert.Contains(SettingsRegistry.Families, f => f.Pattern == "input.<Action>.<i>");
        Assert.True(SettingsRegistry.IsKnown("input.Throttle.0"));
        Assert.False(SettingsRegistry.IsKnown("input.NoSuchAction"));
        Assert.False(SettingsRegistry.IsKnown("input.Throttle.8")); // past the most bindings an action keeps
        Assert.Contains(Volume, SettingsRegistry.Keys);
    }
}
