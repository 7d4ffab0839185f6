/*
 * Builds a rare animal screen from bare scene objects and checks which entry, name and stars are
 * visible after its set-up and after each click. `Row` makes a row of stars, `Screen` puts three
 * rows, a name text and the entries together and advances one frame so that the set-up runs, and
 * `AssertShows` compares the whole page with one index. The last test goes through level data
 * instead: it loads a small scene and expects it to be refused. xUnit creates the class anew for
 * each test case, so no case sees another's world.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Data;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>The rare animal screen built by hand: its rows of stars, its pages and its wrap-around.</summary>
public sealed class RareAnimalScreenTests : IDisposable
{
    const float Dt = 1 / 60f;
    readonly World world = new();

    public void Dispose() => world.Dispose();

    RareAnimal_Line Row(string name, int stars = 5)
    {
        var line = world.CreateObject(name).AddComponent<RareAnimal_Line>();
        for (int i = 0; i < stars; i++) line.Stars.Add(world.CreateObject($"{name}{i}", line.Transform));
        return line;
    }

    /// <summary>
    /// Reads each star's own switch, so the count does not depend on whether the row above it is
    /// active.
    /// </summary>
    static int Shown(RareAnimal_Line line) => line.Stars.Count(s => s.ActiveSelf);

    /// <summary>Counts how often an entry's object was switched on and off.</summary>
    sealed class Switches : Behaviour
    {
        public int On, Off;
        protected internal override void OnEnable() => On++;
        protected internal override void OnDisable() => Off++;
    }

    (RareAnimalScreen screen, RareAnimalDescriptor[] entries) Screen(int count, int first = 0)
    {
        var screen = world.CreateObject("Screen").AddComponent<RareAnimalScreen>();
        screen.AnimalName = world.CreateObject("Name").AddComponent<Text>();
        screen.SPD = Row("SPD");
        screen.STR = Row("STR");
        screen.RAR = Row("RAR");
        var entries = new RareAnimalDescriptor[count];
        for (int i = 0; i < count; i++)
        {
            var o = world.CreateObject($"Animal{i}");
            o.AddComponent<Switches>();
            var d = o.AddComponent<RareAnimalDescriptor>();
            // No two entries share the same three ratings: entry 1 gets 1, 3 and 1, so its rows
            // must show 2, 4 and 2 stars. Up to five entries keep every rating within 0 to 4,
            // which a row of five stars can show.
            d.Name = $"Animal {i}";
            (d.SPD, d.STR, d.RAR) = (i, 4 - i, i % 2);
            // Entries must start switched off, because the screen switches off only the entry it
            // showed last; one left on here would stay on and fail `AssertShows`.
            o.SetActive(false);
            entries[i] = d;
            screen.AnimalsList.Add(d);
        }
        // Has to be set before the frame below, in which the set-up reads it.
        screen.currentAnimal = first;
        world.Advance(Dt);      // the screen's set-up shows its first entry
        return (screen, entries);
    }

    void AssertShows(RareAnimalScreen screen, RareAnimalDescriptor[] entries, int index)
    {
        Assert.Equal(index, screen.currentAnimal);
        for (int i = 0; i < entries.Length; i++) Assert.Equal(i == index, entries[i].SceneObject.ActiveSelf);
        var e = entries[index];
        Assert.Equal(e.Name, screen.AnimalName!.Value);
        // Ratings count from zero, hence the plus one: a rating of 4 lights five stars.
        Assert.Equal((e.SPD + 1, e.STR + 1, e.RAR + 1), (Shown(screen.SPD!), Shown(screen.STR!), Shown(screen.RAR!)));
    }

    [Theory]
    [InlineData(5, 0, 1)]       // 0 shows the first star only
    [InlineData(5, 2, 3)]
    [InlineData(5, 4, 5)]       // the last index shows them all
    [InlineData(5, 9, 5)]       // and so does anything past it
    [InlineData(5, -1, 0)]      // a negative rating shows none
    [InlineData(0, 3, 0)]       // a row without stars has nothing to show
    public void A_row_shows_the_first_rating_plus_one_stars(int stars, int rating, int shown)
    {
        var line = Row("Row", stars);
        line.SetStars(rating);
        Assert.Equal(shown, Shown(line));
        // The count alone would also pass with the wrong stars lit; this asks for the lit ones to
        // be the first in the list.
        for (int i = 0; i < stars; i++) Assert.Equal(i < shown, line.Stars[i].ActiveSelf);

        line.SetStars(-1);      // from all to none and back: every star follows, not just the changed ones
        line.SetStars(rating);
        Assert.Equal(shown, Shown(line));
    }

    [Fact]
    public void The_set_up_shows_the_entry_the_setting_names()
    {
        var (screen, entries) = Screen(3, first: 1);
        AssertShows(screen, entries, 1);
    }

    [Fact]
    public void Next_and_previous_wrap_around_at_both_ends()
    {
        var (screen, entries) = Screen(3, first: 2);
        screen.ClickNext();
        AssertShows(screen, entries, 0);
        screen.ClickPrev();
        AssertShows(screen, entries, 2);
        // Two steps back without a look between them: from 2 by way of 1 to 0.
        screen.ClickPrev();
        screen.ClickPrev();
        AssertShows(screen, entries, 0);
        screen.ClickNext();
        AssertShows(screen, entries, 1);
    }

    [Fact]
    public void With_one_entry_both_clicks_show_it_again_switched_off_and_on()
    {
        var (screen, entries) = Screen(1);
        var switches = entries[0].GetComponent<Switches>()!;
        // Switching during the set-up has already moved the counters, so the test compares with
        // these values and not with zero.
        var (on, off) = (switches.On, switches.Off);
        screen.ClickNext();
        screen.ClickPrev();
        AssertShows(screen, entries, 0);
        Assert.Equal((on + 2, off + 2), (switches.On, switches.Off));
    }

    [Fact]
    public void Only_the_entry_shown_last_is_switched_off()
    {
        var (screen, entries) = Screen(3);
        entries[2].SceneObject.SetActive(true);     // left on by the level data, against the rule
        screen.ClickNext();
        Assert.False(entries[0].SceneObject.ActiveSelf);
        Assert.True(entries[1].SceneObject.ActiveSelf);
        Assert.True(entries[2].SceneObject.ActiveSelf);
        // Entry 1 goes off because it was shown last. Entry 2 was on already and is now the page
        // shown.
        screen.SetAnimal(entries[2]);
        Assert.False(entries[1].SceneObject.ActiveSelf);
        Assert.Equal("Animal 2", screen.AnimalName!.Value);
        Assert.Equal(1, screen.currentAnimal);      // a page shown by SetAnimal alone does not move the index
    }

    [Theory]
    [InlineData("[]", 0, "at least one entry")]
    [InlineData("[{\"ref\": \"Panda#RareAnimalDescriptor\"}]", 1, "`currentAnimal` 1")]
    [InlineData("[{\"ref\": \"Panda#RareAnimalDescriptor\"}]", -1, "`currentAnimal` -1")]
    [InlineData("[null]", 0, "entry 0")]
    public void A_level_whose_screen_has_no_page_to_show_first_is_refused(string list, int first, string message)
    {
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as they are. `list` goes in as raw JSON, which lets a case pass an empty list or a
        // null entry.
        using var assets = new TempAssets().Scene("Rare", $$"""
            {"objects": [
              {"name": "Panda", "active": false, "components": [{"type": "RareAnimalDescriptor", "Name": "Panda"}]},
              {"name": "Screen", "components": [{"type": "RareAnimalScreen", "AnimalsList": {{list}}, "currentAnimal": {{first}}}]}
            ]}
            """);
        world.Scenes.Source = assets.Library;
        // Loading and the first frame are both inside the check, so the refusal may come from
        // either.
        var e = Assert.Throws<LevelDataException>(() =>
        {
            world.Scenes.LoadScene("Rare");
            world.Advance(Dt);
        });
        Assert.Contains(message, e.Message);
    }
}
