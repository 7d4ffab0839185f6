/*
 * Plays the shipped start-up and level scenes and checks consent, the wolves' settings, the chase,
 * death and the restart. Most tests begin with StartedLevel, which stores the consent and runs the
 * start-up until the level is active; the consent test starts from a plain world instead. They
 * then place the player or the wolves, or steer with keys, and advance frames until an outcome or
 * a frame limit. Results are read from the player, the wolves and the play log, whose times for
 * death and restart allow the delay between them to be measured.
 */
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Platform;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;
using ZooRanger.Game.Shell;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>The shipped level files: the start-up with its consent window, the wolves at the den, death and the restart.</summary>
public sealed class WolvesAndStartupTests : IDisposable
{
    const float Dt = 1f / 60;

    /// <summary>
    /// Tests take their worlds from here and do not dispose them; that is left to the Dispose of
    /// this object.
    /// </summary>
    readonly ShippedGames games = new();

    public void Dispose() => games.Dispose();

    World NewWorld(ISettingsStore? settings = null) => games.NewWorld(settings);

    static string Active(World world) => world.Scenes.ActiveScene.Name;

    World StartedLevel()
    {
        var world = NewWorld();
        world.Settings.SetInt("PrivacyAgreed", 1);
        world.Scenes.LoadScene("Startup");
        // Half a second at most. The assertion after it makes a start-up that stalls fail here,
        // and not later as a puzzling null in the test that asked for the level.
        for (int i = 0; i < 30 && Active(world) != "Scene"; i++) world.Advance(Dt);
        Assert.Equal("Scene", Active(world));
        return world;
    }

    [Fact]
    public void A_tap_inside_one_frame_on_the_consent_button_agrees_and_the_level_loads()
    {
        var world = NewWorld();
        world.Scenes.LoadScene("Startup");
        var agree = world.FindObject("AgreeButton")!;
        // The button's place on the screen is read only once it is showing; until then there is
        // nothing to tap.
        for (int i = 0; i < 30 && !agree.ActiveInHierarchy; i++) world.Advance(Dt);
        Assert.True(agree.ActiveInHierarchy);
        world.Input.PointerPosition = agree.GetComponent<ZooRanger.Engine.UI.RectTransform>()!.ScreenRect.Center;
        world.Input.PressPointer();                 // down and up again before the frame: a touchpad's tap
        world.Input.PointerHeld = false;
        world.Advance(Dt);
        // The single frame just run has to take in the whole tap and store the agreement.
        Assert.Equal(1, world.Settings.GetInt("PrivacyAgreed"));
        for (int i = 0; i < 60 && Active(world) != "Scene"; i++) world.Advance(Dt);
        Assert.Equal("Scene", Active(world));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Three_wolves_wait_at_the_den_with_the_level_designs_numbers()
    {
        var world = StartedLevel();
        var wolves = new List<Predator>();
        world.FindAll(wolves);
        Assert.Equal(3, wolves.Count);
        foreach (var w in wolves)
        {
            Assert.Equal((10f, 16f, 6.2f, 10f), (w.SightRadius, w.FollowRadius, w.Speed, w.WanderRadius));
            Assert.True(w.RandomWander);
            // Measured on the ground plane, so height does not count: each wolf stands less than 4
            // units from the den at (0, 0, 48).
            Assert.True(Transform_Extension.DistanceXZ(w.Transform.Position, new Vec3(0, 0, 48)) < 4f);
            Assert.True(w.NMA.IsPresent() && w.Anmtr.IsPresent());
            Assert.NotNull(w.GetComponent<PredatorAlert>());
        }
    }

    [Theory]
    [InlineData(false, true)]       // on foot, 5 a second: the wolf at 6.2 catches up
    [InlineData(true, false)]       // riding, 7.5 a second: the avatar gets away
    public void Running_straight_away_from_a_chasing_wolf(bool riding, bool caught)
    {
        var world = StartedLevel();
        var player = LevelManager.Of(world)!.player!;
        var wolves = new List<Predator>();
        world.FindAll(wolves);
        var wolf = wolves.OrderBy(w => w.Transform.Position.Z).First();   // the southernmost, nearest to the runner
        // 8 units south is inside the sight radius of 10, so the wolf notices the runner without
        // being steered.
        player.Transform.Position = wolf.Transform.Position + new Vec3(0, 0, -8);
        for (int i = 0; i < 120 && !wolf.IsChasing; i++) world.Advance(Dt);
        Assert.True(wolf.IsChasing);
        var alert = wolf.GetComponent<PredatorAlert>()!;
        Assert.True(alert.mark.ActiveSelf);                               // the "!" is up, and the eyes are lit
        Assert.Equal(alert.eyeChaseColor, alert.eyes[0].Color);

        // The riding case borrows the riding speed without mounting an animal, since the race
        // depends on speed alone.
        float speed = riding ? player.speedRide : player.speedWalk;
        // Eight seconds are enough for both endings, counted from a gap of about 8. On foot the
        // wolf gains 6.2 - 5 = 1.2 a second and closes it in under 7 s. Riding, the avatar gains
        // 7.5 - 6.2 = 1.3 a second and passes the follow radius of 16 in a little over 6 s.
        for (int i = 0; i < 60 * 8 && player.alive; i++)
        {
            player.Transform.Position += new Vec3(0, 0, -speed * Dt);
            world.Advance(Dt);
        }
        Assert.Equal(caught, !player.alive);
        // Staying alive is not enough for an escape: the wolf must also have given up the chase.
        if (!caught) Assert.False(wolf.IsChasing);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_wolf_that_reaches_a_riding_ranger_ends_the_run_as_the_help_card_says()
    {
        var world = StartedLevel();
        var player = LevelManager.Of(world)!.player!;
        var wolves = new List<Predator>();
        world.FindAll(wolves);
        var wolf = wolves.OrderBy(w => w.Transform.Position.Z).First();
        // Riding a horse, standing 6 units from the wolf: it watches, gives chase and touches the rider.
        var horse = world.FindObject("Horse1")!.GetComponent<AnimalController>()!;
        // The horse is halted before it is attached, so that its own movement does not carry it
        // away from the rider.
        horse.Stop();
        player.Transform.Position = wolf.Transform.Position + new Vec3(0, 0, -6);
        // Without keeping its world position, the horse's local offset is now taken from the
        // player, so it moves along with the player. The next line sets the mount directly in
        // place of a jump.
        horse.Transform.SetParent(player.Transform, worldPositionStays: false);
        player.current_animal = horse;
        for (int i = 0; i < 60 * 5 && player.alive; i++) world.Advance(Dt);
        Assert.False(player.alive);
        Assert.Null(player.current_animal);                 // the mount fled

        var line = world.FindObject("HelpCanvas")!.Transform.FindPath("Card/Wolves/What")!.SceneObject.GetComponent<ZooRanger.Engine.UI.Text>()!;
        // The card's wording is checked beside the behaviour it describes, so a change to one that
        // forgets the other fails here.
        Assert.Contains("riding or not", line.Value);
    }

    [Fact]
    public void Walking_the_ranger_to_the_wolves_ends_in_a_death_and_the_level_starts_over_two_seconds_later()
    {
        var world = StartedLevel();
        var log = PlayLog.Of(world);
        var player = LevelManager.Of(world)!.player!;
        var wolves = new List<Predator>();
        world.FindAll(wolves);
        bool chased = false;

        for (int i = 0; i < 60 * 60 && log.Deaths == 0; i++)
        {
            // Chosen again in each frame, because the wolves wander and another may have become
            // the nearest.
            var nearest = wolves.OrderBy(w => Transform_Extension.DistanceXZ(w.Transform.Position, player.Transform.Position)).First();
            var to = nearest.Transform.Position - player.Transform.Position;
            // Keys, as a player steers: W is north on the screen, D east.
            world.Input.SetKey("W", to.Z > 0.5f);
            // Within half a unit on an axis neither of its keys is held, which keeps the ranger
            // from flipping between opposite directions.
            world.Input.SetKey("S", to.Z < -0.5f);
            world.Input.SetKey("D", to.X > 0.5f);
            world.Input.SetKey("A", to.X < -0.5f);
            world.Advance(Dt);
            // Accumulated during the walk, since the chase may be over by the time the death is
            // checked.
            chased |= wolves.Any(w => w.IsChasing);
        }
        // Keys still held would steer the new ranger too, and the check of the starting position
        // below would fail.
        world.Input.ReleaseAllKeys();
        Assert.Equal(1, log.Deaths);
        Assert.True(chased);
        Assert.False(player.alive);
        Assert.True(player.animator.GetBool("dead"));
        Assert.True(player.DieFX.IsPresent() && player.DieFX.IsPlaying);
        double diedAt = log.LastDeathAt!.Value;

        bool loadingSeen = false;
        for (int i = 0; i < 60 * 4 && log.Restarts == 0; i++)
        {
            world.Advance(Dt);
            // The screen is up for a short part of the wait and gone by the end, so it has to be
            // looked for in every frame.
            loadingSeen |= UI_GlobalCanvas.Of(world)!.IsLoadingScreenShown;
        }
        Assert.Equal(1, log.Restarts);
        // The upper bound allows two whole frames beyond the 2 s, at 1/60 s each, for the load to
        // be asked for and completed.
        Assert.InRange(log.LastRestartAt!.Value - diedAt, 2.0, 2.0 + 2.5 * Dt);
        Assert.True(loadingSeen);
        Assert.False(UI_GlobalCanvas.Of(world)!.IsLoadingScreenShown);
        Assert.False(player.IsPresent());                                 // the old level is gone
        var fresh = LevelManager.Of(world)!.player!;
        Assert.True(fresh.alive);
        Assert.Equal(new Vec3(0, 0, -8), fresh.Transform.Position);
        Assert.Equal(1, log.Deaths);
        // One more frame lets the new level run before the errors are read.
        world.Advance(Dt);
        Assert.Empty(world.Errors);
    }
    [Fact]
    public void Two_wolves_touching_the_avatar_in_the_same_step_bring_one_death_and_one_restart()
    {
        var world = StartedLevel();
        var log = PlayLog.Of(world);
        var player = LevelManager.Of(world)!.player!;
        var wolves = new List<Predator>();
        world.FindAll(wolves);
        int loads = 0;
        // Subscribed after the level is in place, so the loads of the start-up are not counted.
        world.Scenes.SceneLoaded += (_, _) => loads++;
        // One wolf on either side at 0.4 units, so neither contact comes clearly before the other.
        wolves[0].Transform.Position = player.Transform.Position + new Vec3(0.4f, 0, 0);
        wolves[1].Transform.Position = player.Transform.Position + new Vec3(-0.4f, 0, 0);
        // Both contacts begin in the first physics step after the move.
        world.Advance(Dt);
        world.Advance(Dt);
        Assert.False(player.alive);
        Assert.Equal(1, log.Deaths);

        // Four seconds is twice the delay before a restart, so a second restart set off by the
        // other wolf would have time to show.
        for (int i = 0; i < 60 * 4; i++) world.Advance(Dt);
        Assert.Equal(1, loads);
        Assert.Equal(1, log.Restarts);
        Assert.Equal(1, log.Deaths);
        Assert.Empty(world.Errors);
    }
}
