using ZooRanger.Engine.Core;
using ZooRanger.Engine.Effects;
using ZooRanger.Engine.Mathematics;
using ZooRanger.Engine.Platform;
using ZooRanger.Engine.Rendering;
using ZooRanger.Engine.UI;
using ZooRanger.Game.Player;
using ZooRanger.Game.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Zoo;

/// <summary>
/// The shipped level's small screens and decorations, driven as a player drives them: the rare
/// animal screen on its key and its buttons, the help card, the windmill and the ranger's footfalls.
/// </summary>
public sealed class RareScreenLevelTests : IDisposable
{
    const float Dt = 1 / 60f;
    readonly World world = new();

    /// <summary>A kept zoo whose rare enclosure, grown, holds every rare animal of the level: the screen has found them all.</summary>
    const string EveryRareAnimalHome = """{"version": 1, "money": 0, "cages": [{"id": "Zoo/RareCage", "level": 1, "animals": {"unicorn": 2, "panda": 1, "tiger": 1, "flamingo": 1}}]}""";

    void Start(string? save)
    {
        _ = typeof(RareAnimalScreen).Assembly;
        world.Scenes.Source = GameAssets.Library();
        world.Saves = save == null ? new MemorySaveStore() : new MemorySaveStore(System.Text.Encoding.UTF8.GetBytes(save));
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Startup");
        for (int i = 0; i < 12 && world.Scenes.ActiveScene.Name != "Scene"; i++) world.Advance(Dt);
        Assert.Equal("Scene", world.Scenes.ActiveScene.Name);
        world.Advance(Dt);
    }

    public void Dispose() => world.Dispose();

    SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var o = world.FindObject(parts[0]) ?? throw new InvalidOperationException(parts[0]);
        foreach (var name in parts.Skip(1))
            o = o.Transform.Children.FirstOrDefault(c => c.Name == name)?.SceneObject ?? throw new InvalidOperationException(path);
        return o;
    }

    void Frames(int n) { for (int i = 0; i < n; i++) world.Advance(Dt); }

    void Tap(string key)
    {
        world.Input.SetKey(key, true);
        world.Advance(Dt);
        world.Input.SetKey(key, false);
        world.Advance(Dt);
    }

    void Click(string path)
    {
        var centre = Find(path).GetComponent<RectTransform>()!.ScreenRect.Center;
        world.Input.PointerPosition = centre;
        world.Input.PointerHeld = true;
        world.Advance(Dt);
        world.Input.PointerHeld = false;
        world.Advance(Dt);
    }

    const string Screen = "RareScreen/Screen";
    const string Panel = Screen + "/Canvas/Panel";

    [Fact]
    public void The_rare_key_opens_the_screen_on_the_unicorn_turning_in_its_own_camera()
    {
        Start(EveryRareAnimalHome);
        var screen = Find(Screen);
        var stand = Find(Screen + "/Stand/Camera").GetComponent<Camera>()!;
        Assert.False(screen.ActiveInHierarchy);
        Assert.False(stand.IsActiveAndEnabled);

        Tap("R");
        Assert.True(screen.ActiveInHierarchy);
        var rare = world.FindFirst<RareAnimalScreen>()!;
        Assert.Equal("Unicorn", rare.AnimalName!.Value);
        var unicorn = rare.AnimalsList[0];
        Assert.True(unicorn.SceneObject.ActiveInHierarchy);
        Assert.All(rare.AnimalsList.Skip(1), d => Assert.False(d.SceneObject.ActiveSelf));

        // The view shows the stand's camera, which never takes over the main view.
        var view = Find(Panel + "/ViewFrame/View").GetComponent<CameraView>()!;
        Assert.Same(stand, view.Source);
        Assert.True(view.IsShowing);
        Assert.Contains(view, CameraViews.Of(world).On);
        var main = Cameras.Main(world)!;
        Assert.NotSame(stand, main);
        Assert.Same(main, Cameras.Of(world).Drawing);
        // The stand is out of the main camera's reach, so it is never drawn on the field.
        Assert.True(Vec3.Distance(main.Position, unicorn.Transform.Position) > main.FarClip);
        // And the stand's camera has the turning model in the middle of its picture.
        var seen = stand.WorldToScreenPoint(unicorn.Transform.Position + new Vec3(0, 1, 0), new Vec2(382, 248));
        Assert.InRange(seen.X, 150, 232);
        Assert.InRange(seen.Y, 80, 170);

        var before = unicorn.Transform.Rotation;
        Frames(30);
        Assert.True(Quat.Dot(before, unicorn.Transform.Rotation) < 0.999f, "the model should turn");

        Tap("R");
        Assert.False(screen.ActiveInHierarchy);
        Assert.False(stand.IsActiveAndEnabled);
        Assert.DoesNotContain(view, CameraViews.Of(world).On);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_buttons_page_through_every_rare_animal_and_wrap_around()
    {
        Start(EveryRareAnimalHome);
        Click("RareScreen/HudCanvas/RareButton");
        var rare = world.FindFirst<RareAnimalScreen>()!;
        var names = new List<string> { rare.AnimalName!.Value };
        for (int i = 0; i < 4; i++)
        {
            Click(Panel + "/NextButton");
            names.Add(rare.AnimalName.Value);
        }
        Assert.Equal(new[] { "Unicorn", "Giant Panda", "White Tiger", "Flamingo", "Unicorn" }, names);
        Click(Panel + "/PrevButton");
        Assert.Equal("Flamingo", rare.AnimalName.Value);
        Assert.Equal(3, rare.currentAnimal);
        // Each page's stars are its ratings: the flamingo is quick enough, weak and not so rare.
        static int Stars(RareAnimal_Line l) => l.Stars.Count(s => s.ActiveSelf);
        Assert.Equal((3, 1, 2), (Stars(rare.SPD!), Stars(rare.STR!), Stars(rare.RAR!)));

        // Closed by its button and opened again by the HUD's, on the page it was left at.
        Click(Panel + "/CloseButton");
        Assert.False(Find(Screen).ActiveInHierarchy);
        Click("RareScreen/HudCanvas/RareButton");
        Assert.Equal("Flamingo", rare.AnimalName.Value);
        Assert.True(rare.AnimalsList[3].SceneObject.ActiveInHierarchy);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Until_a_rare_animal_is_home_its_page_shows_a_question_mark_and_when_and_where_it_comes_out()
    {
        Start(save: null);
        Click("RareScreen/HudCanvas/RareButton");
        var rare = world.FindFirst<RareAnimalScreen>()!;
        var unknown = Find(Panel + "/Unknown");
        var pages = new List<(string Name, string Hint, bool ModelShown)>();
        for (int i = 0; i < 4; i++)
        {
            pages.Add((rare.AnimalName!.Value, rare.HintLabel!.Value, rare.AnimalsList[i].SceneObject.ActiveSelf));
            Assert.True(unknown.ActiveInHierarchy);
            Assert.All(new[] { rare.SPD!, rare.STR!, rare.RAR! }, line => Assert.DoesNotContain(line.Stars, s => s.ActiveSelf));
            Click(Panel + "/NextButton");
        }
        Assert.All(pages, p => Assert.Equal("?", p.Name));
        Assert.All(pages, p => Assert.False(p.ModelShown));
        // The unicorns roam from the start; the others wait for their milestones.
        Assert.StartsWith("Out in the field now", pages[0].Hint);
        Assert.Equal("Comes out once every cage is open, by the bamboo at the far west edge.", pages[1].Hint);
        Assert.Contains("top level", pages[2].Hint);
        Assert.Contains("pond", pages[3].Hint);

        // A unicorn brought home (sent to the enclosure, as a drop-off does) is found: its page shows it.
        Click(Panel + "/CloseButton");
        var cage = ZOO.Of(world)!.RareCage;
        var animals = new List<ZooRanger.Game.Animals.AnimalController>();
        world.FindAll(animals);
        var unicorn = animals.First(a => a.Species == "unicorn");
        unicorn.SettleIn(cage);
        Frames(30);
        Click("RareScreen/HudCanvas/RareButton");
        Assert.Equal(0, rare.currentAnimal);
        Assert.Equal("Unicorn", rare.AnimalName!.Value);
        Assert.Equal("", rare.HintLabel!.Value);
        Assert.False(unknown.ActiveInHierarchy);
        Assert.True(rare.AnimalsList[0].SceneObject.ActiveInHierarchy);
        Click(Panel + "/NextButton");
        Assert.Equal("?", rare.AnimalName.Value);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_help_card_comes_on_its_key_and_its_button_and_goes_on_a_click()
    {
        Start(EveryRareAnimalHome);
        var card = Find("HelpCanvas/Card");
        Assert.False(card.ActiveInHierarchy);
        Tap("H");
        Assert.True(card.ActiveInHierarchy);
        Tap("H");
        Assert.False(card.ActiveInHierarchy);
        Click("HelpCanvas/HelpHint");
        Assert.True(card.ActiveInHierarchy);
        Click("HelpCanvas/Card");
        Assert.False(card.ActiveInHierarchy);
    }

    [Fact]
    public void The_windmills_sails_turn_and_its_tower_stands()
    {
        Start(EveryRareAnimalHome);
        var sails = Find("Decor/Windmill/Hub/Sails").Transform;
        var tower = Find("Decor/Windmill/Tower").Transform;
        var (sailTurn, towerTurn) = (sails.Rotation, tower.Rotation);
        var hub = sails.Position;
        Frames(60);
        Assert.True(Quat.Dot(sailTurn, sails.Rotation) < 0.99f, "the sails should turn");
        Assert.Equal(towerTurn, tower.Rotation);
        Assert.True(Vec3.Distance(hub, sails.Position) < 1e-4f);
        // They turn in the plane of the windmill's face: the sails' own forward stays where it was.
        Assert.True(Vec3.Dot(Motion.UnitOrZero(sails.Forward), Motion.UnitOrZero(Find("Decor/Windmill").Transform.Forward)) > 0.999f);
    }

    [Fact]
    public void The_ranger_puffs_dust_at_its_footfalls_and_none_while_standing()
    {
        Start(EveryRareAnimalHome);
        var player = LevelManager.Of(world)!.player!;
        var dust = player.Transform.Children.First(c => c.Name == "StepDust").SceneObject.GetComponent<ParticleEffect>()!;
        Frames(60);
        Assert.Equal(0, dust.ParticleCount);

        world.Input.SetKey("S", true);              // walk back toward the zoo, away from the herds
        int most = 0;
        for (int i = 0; i < 60; i++)
        {
            world.Advance(Dt);
            most = Math.Max(most, dust.ParticleCount);
        }
        world.Input.SetKey("S", false);
        // A stride of 0.5 s has two footfalls of five puffs each; the puffs live about half a second.
        Assert.InRange(most, 5, 30);

        Frames(60);
        Assert.Equal(0, dust.ParticleCount);
        Assert.Empty(world.Errors);
    }
}
