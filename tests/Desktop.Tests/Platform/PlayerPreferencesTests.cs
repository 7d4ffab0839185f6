/*
 * Checks how PlayerPreferences turns stored values into settings and when it writes them back.
 * Most tests put a file or a store in place first, build the preferences over it, and then open a
 * second store on the same path, so that only what reached the disk can be seen. Reading is
 * forgiving, with defaults and nearest values in place of bad ones, and must not write; a real
 * change is written at once, without a separate save call. Tests that need no file use
 * MemorySettingsStore.
 */
using System.Text.Json;
using ZooRanger.Desktop.Platform;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Game.Shell;

namespace ZooRanger.Desktop.Tests.Platform;

/// <summary>The volume, mute, full screen and edge smoothing, kept in the settings file beside the consent.</summary>
public sealed class PlayerPreferencesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "zoo-ranger-prefs-" + Guid.NewGuid().ToString("N"));
    string SettingsPath => Path.Combine(folder, "settings.json");

    /// <summary>
    /// The folder must exist before a test body runs, because File.WriteAllText does not create
    /// missing folders.
    /// </summary>
    public PlayerPreferencesTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The common expectation for both a missing and a damaged file; edge smoothing is the one
    /// switch here that starts on.
    /// </summary>
    static void AssertDefaults(PlayerPreferences prefs)
    {
        Assert.Equal(PlayerPreferences.DefaultVolume, prefs.Volume);
        Assert.False(prefs.Muted);
        Assert.False(prefs.Fullscreen);
        Assert.True(prefs.Antialiasing);
    }

    [Fact]
    public void Every_choice_survives_a_new_store_on_the_same_file_beside_the_consent()
    {
        var first = new FileSettingsStore(SettingsPath);
        // Written straight to the store, past the preferences, so the file comparison below shows
        // that their writes keep a key they do not manage.
        first.SetInt("PrivacyAgreed", 1);
        var prefs = new PlayerPreferences(first);
        AssertDefaults(prefs);
        prefs.Volume = 30;
        prefs.Muted = true;
        prefs.Fullscreen = true;
        prefs.Antialiasing = false;

        var again = new PlayerPreferences(new FileSettingsStore(SettingsPath));
        Assert.Equal(30, again.Volume);
        Assert.True(again.Muted);
        Assert.True(again.Fullscreen);
        Assert.False(again.Antialiasing);
        var file = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(SettingsPath))!;
        // Compares the whole file: switches are stored as 0 or 1, and settings that were not
        // changed here, such as UiScale, must not appear. Deserializing to int would already throw
        // on a value of another kind.
        Assert.Equal(new Dictionary<string, int>
        {
            ["Antialiasing"] = 0, ["Fullscreen"] = 1, ["Muted"] = 1, ["PrivacyAgreed"] = 1, ["Volume"] = 30,
        }, file);

        // And back: the values are written as they change, not only the first time.
        again.Muted = false;
        again.Fullscreen = false;
        Assert.False(new PlayerPreferences(new FileSettingsStore(SettingsPath)).Muted);
        Assert.False(new PlayerPreferences(new FileSettingsStore(SettingsPath)).Fullscreen);
    }

    /// <summary>The interface's size and reduced motion, and the keys, in the same file by the same rules.</summary>
    [Theory]
    [InlineData("{\"UiScale\": 150, \"ReduceMotion\": 1}", 150, true, "A")]
    [InlineData("{\"UiScale\": 20, \"ReduceMotion\": 0}", 75, false, "A")]           // below the range: the nearest end
    [InlineData("{\"UiScale\": 900}", 200, false, "A")]
    [InlineData("{\"UiScale\": \"big\", \"Keys\": {\"Left\": \"J\"}}", 100, false, "J")]   // a wrong size is its default, the keys are kept
    [InlineData("{\"Keys\": {\"Left\": 4, \"Up\": \"W\"}}", 100, false, "A")]       // a wrong key is its default
    public void The_size_motion_and_keys_are_read_field_by_field(string contents, int scale, bool reduce, string left)
    {
        // Must come before the store is built, since the store is what reads the file. A field
        // missing from the contents takes its default, such as 100 for the size and false for
        // reduced motion.
        File.WriteAllText(SettingsPath, contents);
        var prefs = new PlayerPreferences(new FileSettingsStore(SettingsPath));
        Assert.Equal(scale, prefs.UiScale);
        Assert.Equal(reduce, prefs.ReduceMotion);
        Assert.Equal(left, prefs.Keys.KeyOf(KeyBindings.Left));
    }

    [Fact]
    public void A_size_and_a_key_chosen_in_the_game_are_found_again_next_time()
    {
        var prefs = new PlayerPreferences(new FileSettingsStore(SettingsPath));
        prefs.UiScale = 175;
        prefs.ReduceMotion = true;
        // Returns whether the key was accepted. A successful bind is written without another call,
        // which the new store below relies on.
        Assert.True(prefs.Keys.TryBind(KeyBindings.Help, "F1", out _));
        var again = new PlayerPreferences(new FileSettingsStore(SettingsPath));
        Assert.Equal(175, again.UiScale);
        Assert.True(again.ReduceMotion);
        Assert.Equal("F1", again.Keys.KeyOf(KeyBindings.Help));
        // Looks at the file's shape too: the bindings lie in an object of their own under Keys, by
        // action name, with the key's name as a string.
        using var doc = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        Assert.Equal("F1", doc.RootElement.GetProperty("Keys").GetProperty("Help").GetString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Volume\": 30, \"Muted\": ")]
    [InlineData("\"loud\"")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_gives_the_defaults_and_the_first_change_keeps_a_copy_of_it(string damaged)
    {
        File.WriteAllText(SettingsPath, damaged);
        var store = new FileSettingsStore(SettingsPath);
        // Set for text that is empty or cut short, and also for valid JSON whose top level is not
        // an object, as in the string and array cases.
        Assert.NotNull(store.LoadProblem);
        var prefs = new PlayerPreferences(store);
        AssertDefaults(prefs);
        Assert.Equal(damaged, File.ReadAllText(SettingsPath));        // reading wrote nothing

        // The first real change forces a write over the damaged file, so its old contents must be
        // copied aside by then.
        prefs.Volume = 50;

        Assert.Equal(damaged, File.ReadAllText(store.DamagedCopyPath));
        Assert.Equal(50, new PlayerPreferences(new FileSettingsStore(SettingsPath)).Volume);
    }

    [Theory]
    [InlineData("{\"PrivacyAgreed\": 1, \"Volume\": \"80\", \"Muted\": 1}", 80, true)]
    [InlineData("{\"PrivacyAgreed\": 1.0, \"Volume\": 1e1, \"Muted\": true, \"Antialiasing\": null}", 10, true)]
    [InlineData("{\"PrivacyAgreed\": true, \"Volume\": 40, \"Muted\": \"yes\"}", 40, false)]
    public void One_wrong_value_loses_only_itself_so_the_consent_and_the_other_choices_stay(string file, int volume, bool muted)
    {
        File.WriteAllText(SettingsPath, file);
        var store = new FileSettingsStore(SettingsPath);
        var prefs = new PlayerPreferences(store);

        Assert.Equal(1, store.GetInt(ScenesLoader.PrivacyAgreedKey));       // not asked again
        Assert.Equal(volume, prefs.Volume);
        Assert.Equal(muted, prefs.Muted);
        // Exactly one value per row is rejected: the quoted 80, the null and the "yes". The others
        // are accepted leniently: 1.0 and true count as 1, and 1e1 as 10.
        Assert.Single(store.LoadWarnings);

        prefs.Fullscreen = true;                                             // the next write keeps them all
        // A new store proves that the values accepted from the file were written back along with
        // Fullscreen, not just held in memory.
        var again = new FileSettingsStore(SettingsPath);
        Assert.Equal(1, again.GetInt(ScenesLoader.PrivacyAgreedKey));
        Assert.Equal(volume, new PlayerPreferences(again).Volume);
        Assert.Equal(muted, new PlayerPreferences(again).Muted);
    }

    [Fact]
    public void Reading_writes_nothing_so_a_first_run_leaves_no_file()
    {
        var prefs = new PlayerPreferences(new FileSettingsStore(SettingsPath));
        AssertDefaults(prefs);
        // The gain is the square of the volume's fraction: the default 80 gives 0.8 * 0.8 = 0.64.
        // It is compared to five places because the float product need not be exact.
        Assert.Equal(0.64f, prefs.Gain, 5);
        // Setting what is already there is no change either.
        prefs.Volume = PlayerPreferences.DefaultVolume;
        prefs.Muted = false;
        prefs.Antialiasing = true;
        // Neither the reads nor the three assignments of equal values may write, otherwise the
        // file would exist now.
        Assert.False(File.Exists(SettingsPath));
    }

    [Theory]
    [InlineData("Volume", 250, 100, false, true)]
    [InlineData("Volume", -5, 0, false, true)]
    [InlineData("Volume", 35, 35, false, true)]
    [InlineData("Muted", 7, 80, true, true)]
    [InlineData("Muted", -1, 80, true, true)]
    [InlineData("Antialiasing", 0, 80, false, false)]
    [InlineData("Antialiasing", 2, 80, false, true)]
    public void Stored_values_are_read_leniently_as_the_consent_is(string key, int stored, int volume, bool muted, bool antialiasing)
    {
        var store = new MemorySettingsStore();
        // Stored behind the preferences' back, so the value has not been through their setters. On
        // reading, volume is clamped, 250 to 100 and -5 to 0, and a switch is on for any nonzero
        // value here, negative ones included.
        store.SetInt(key, stored);
        var prefs = new PlayerPreferences(store);
        Assert.Equal(volume, prefs.Volume);
        Assert.Equal(muted, prefs.Muted);
        Assert.Equal(antialiasing, prefs.Antialiasing);
        // The clamped value exists only in what the property returns; reading must not correct the
        // store.
        Assert.Equal(stored, store.GetInt(key));                      // and left as they were until changed
    }

    [Fact]
    public void The_volume_is_kept_within_silence_and_full_and_mute_silences_it()
    {
        var store = new MemorySettingsStore();
        // The initializer goes through the setter, so 130 is already cut to 100 when first read.
        var prefs = new PlayerPreferences(store) { Volume = 130 };
        Assert.Equal(100, prefs.Volume);
        Assert.Equal(1f, prefs.Gain);
        prefs.Volume = 50;
        Assert.Equal(0.25f, prefs.Gain);
        prefs.Muted = true;
        Assert.Equal(0f, prefs.Gain);
        // Mute brings only the gain to 0. The chosen volume stays stored, so it is still there
        // after unmuting.
        Assert.Equal(50, store.GetInt("Volume"));
        prefs.Muted = false;
        prefs.Volume = -20;
        // On assignment the clamped value is what gets stored, 0 and not -20, whereas a value
        // already in the store is left alone when read.
        Assert.Equal(0, store.GetInt("Volume"));
        Assert.Equal(0f, prefs.Gain);
    }

    [Fact]
    public void A_worlds_preferences_are_read_once_and_again_only_for_another_store()
    {
        using var world = new World();
        // Has to be set before the first call of Of, which reads the store and keeps the result
        // for this world.
        world.Settings.SetInt("Volume", 40);
        var prefs = PlayerPreferences.Of(world);
        Assert.Equal(40, prefs.Volume);
        Assert.Same(prefs, PlayerPreferences.Of(world));

        var other = new MemorySettingsStore();
        other.SetInt("Muted", 1);
        // Replacing the store is what makes the next Of build new preferences. Nothing carries
        // over: the volume of 40 belonged to the first store, so the default returns, while Muted
        // comes from the second.
        world.Settings = other;
        var fresh = PlayerPreferences.Of(world);
        Assert.NotSame(prefs, fresh);
        Assert.True(fresh.Muted);
        Assert.Equal(PlayerPreferences.DefaultVolume, fresh.Volume);
    }
}
