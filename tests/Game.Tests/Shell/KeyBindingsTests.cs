using ZooRanger.Engine.Platform;
using ZooRanger.Game.Shell;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>The keys of the player's choosing: read field by field from the settings, rebound, refused.</summary>
public sealed class KeyBindingsTests
{
    static KeyBindings Read(params (string Action, string Key)[] stored)
    {
        var store = new MemorySettingsStore();
        foreach (var (action, key) in stored) store.SetText("Keys." + action, key);
        return new KeyBindings(store);
    }

    [Fact]
    public void Without_a_choice_every_action_has_its_default()
    {
        var keys = Read();
        Assert.Equal(new[] { "W", "S", "A", "D", "Escape", "M", "R", "H" }, KeyBindings.Actions.Select(keys.KeyOf));
        Assert.Empty(keys.Problems);
    }

    /// <summary>Stored keys as a player may write them (action=key pairs; what each action ends with; how many problems).</summary>
    [Theory]
    [InlineData("Left=J", "Left=J Right=D", 0)]
    [InlineData("Left=j Help=f1", "Left=J Help=F1", 0)]                 // names ignore case and are kept as the game writes them
    [InlineData("Left=Banana", "Left=A", 1)]                            // no key: the default
    [InlineData("Rare=Tab", "Rare=R", 1)]                               // kept for the menus
    [InlineData("Up=J Down=J", "Up=J Down=S", 1)]                       // taken by an earlier action
    [InlineData("Up=S", "Up=S Down=-", 1)]                              // the default of Down is taken: Down has no key
    [InlineData("Left=D Right=A", "Left=D Right=A", 0)]                 // a swap is two choices, both free
    public void Stored_keys_are_read_one_by_one_and_a_wrong_one_falls_back(string stored, string expected, int problems)
    {
        var pairs = stored.Split(' ').Select(p => (p.Split('=')[0], p.Split('=')[1])).ToArray();
        var keys = Read(pairs);
        foreach (var pair in expected.Split(' '))
        {
            var (action, key) = (pair.Split('=')[0], pair.Split('=')[1]);
            Assert.Equal(key == "-" ? null : key, keys.KeyOf(action));
        }
        Assert.Equal(problems, keys.Problems.Count);
    }

    [Fact]
    public void A_rebinding_is_kept_at_once_and_a_key_bound_elsewhere_is_refused_with_a_message()
    {
        var store = new MemorySettingsStore();
        var keys = new KeyBindings(store);

        Assert.True(keys.TryBind(KeyBindings.Left, "J", out _));
        Assert.Equal("J", store.GetText("Keys.Left"));
        Assert.Equal("J", new KeyBindings(store).KeyOf(KeyBindings.Left));

        Assert.False(keys.TryBind(KeyBindings.Left, "D", out string message));
        Assert.Equal("D is already bound to Right.", message);
        Assert.Equal("J", keys.KeyOf(KeyBindings.Left));
        Assert.Equal("J", store.GetText("Keys.Left"));

        Assert.False(keys.TryBind(KeyBindings.Help, "Up", out message));
        Assert.Contains("kept", message);
        Assert.True(keys.TryBind(KeyBindings.Left, "J", out _));      // its own key again changes nothing
        keys.ResetToDefaults();
        Assert.Equal("A", new KeyBindings(store).KeyOf(KeyBindings.Left));
    }
}
