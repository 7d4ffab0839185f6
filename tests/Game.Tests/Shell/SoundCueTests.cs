/*
 * Checks that the game raises the right sound cues, the right number of times, by counting them as
 * play advances. The nested Ear empties the world's cue queue after each frame and adds to a total
 * per name, so a test compares totals before and after a stretch of play. The tests switch
 * SoundCues on before the first frame they listen to. One test sets the totals of a long bot run
 * against the play log; the other two build small situations, a rider and a wolf, where the moment
 * of a cue can be pinned to a frame.
 */
using ZooRanger.Engine.Animation;
using ZooRanger.Engine.Audio;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Navigation;
using ZooRanger.Game.Animals;
using ZooRanger.Game.Autoplay;
using ZooRanger.Game.Common;
using ZooRanger.Game.Player;
using ZooRanger.Game.Tests.Player;
using ZooRanger.Game.Tests.Zoo;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>The sounds the game asks for, heard as the window's player hears them: drained after every frame.</summary>
public sealed class SoundCueTests
{
    /// <summary>
    /// Heard grows over the whole test, while Last holds just the cues of the latest drain, for
    /// checks on a cue's details such as its position.
    /// </summary>
    sealed class Ear
    {
        public readonly Dictionary<string, int> Heard = new();
        public readonly List<SoundCue> Last = new();

        /// <summary>
        /// A cue not heard yet reads as 0, so Drain can add to it and tests can compare with 0
        /// without looking for the key first.
        /// </summary>
        public int this[string cue] => Heard.GetValueOrDefault(cue);

        public void Drain(World world)
        {
            var cues = SoundCues.Of(world);
            Last.Clear();
            foreach (var cue in cues.Pending)
            {
                Heard[cue.Name] = this[cue.Name] + 1;
                Last.Add(cue);
            }
            // The queue is emptied once the loop is done with it; left full, the same cues would
            // be counted again after the next frame.
            cues.Clear();
        }

        /// <summary>
        /// Draining inside the loop, not after it, leaves Last with the cues of the final frame
        /// alone.
        /// </summary>
        public void Frames(World world, int count, float dt = Avatar.Dt)
        {
            for (int i = 0; i < count; i++)
            {
                world.Advance(dt);
                Drain(world);
            }
        }
    }

    [Fact]
    public void The_bot_playing_the_shipped_level_to_the_second_cage_hears_each_event_of_the_loop_once()
    {
        using var world = new World();
        world.Random.Seed(1);
        world.Scenes.Source = GameAssets.Library();
        SoundCues.Of(world).Enabled = true;
        world.Scenes.LoadScene("Scene");
        var bot = new Autopilot(world);
        var log = PlayLog.Of(world);
        var ear = new Ear();
        bool cageTwoOpen = false;
        // Play stops when a cage of animal type 2 is active, or after 36,000 frames, ten minutes
        // of game time, in which case the assertion below fails.
        for (int frame = 0; frame < 600 * 60 && !cageTwoOpen; frame++)
        {
            bot.BeforeFrame();
            world.Advance(1f / 60);
            ear.Drain(world);
            var zoo = ZooRanger.Game.Zoo.ZOO.Of(world);
            cageTwoOpen = zoo != null && zoo.ActiveCages.Exists(c => c.AnimalType == 2);
        }

        Assert.True(cageTwoOpen);
        Assert.Equal(log.Captures, ear[Sfx.Capture]);
        // At least as many, not equal: a jump need not end in a capture.
        Assert.True(ear[Sfx.Jump] >= log.Captures, $"jumps {ear[Sfx.Jump]}, captures {log.Captures}");
        Assert.Equal(log.CoinsStacked, ear[Sfx.CoinStacked]);
        Assert.Equal(log.CoinsCollected, ear[Sfx.CoinCollected]);
        Assert.True(log.CoinsCollected > 0);
        // Every unit spent went into a pay zone as a coin that landed (the bot does not use the window).
        Assert.Equal(log.MoneySpent, ear[Sfx.PayCoin]);
        // A paid zone is heard as either an unlock or an upgrade, so only the sum matches the log.
        Assert.Equal(log.ZonesPaid, ear[Sfx.Unlock] + ear[Sfx.Upgrade]);
        Assert.True(ear[Sfx.Unlock] >= 1);
        Assert.True(ear[Sfx.Step] > 20, $"steps: {ear[Sfx.Step]}");
        Assert.True(ear[Sfx.Hoof] > 20, $"hooves: {ear[Sfx.Hoof]}");
        Assert.Equal(log.Deaths, ear[Sfx.Death]);
        // A dropped cue would never reach the ear, and the exact counts above would mean nothing.
        Assert.Equal(0, SoundCues.Of(world).Dropped);
        Assert.All(ear.Heard.Keys, name => Assert.Contains(name, Sfx.All));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Footfalls_are_steps_on_foot_and_hooves_riding_and_none_in_the_air_or_after_death()
    {
        using var rig = new RideRig();
        var world = rig.World;
        var player = rig.Player;
        // Both events carry the key "step", so the key does not decide between step and hoof; the
        // difference has to come from whether the player is riding.
        player.animator.events =
        [
            new AnimatorEvent { clip = AnimatorClip.Walk, time = 0.25f, key = "step" },
            new AnimatorEvent { clip = AnimatorClip.Walk, time = 0.75f, key = "step" },
        ];
        player.SceneObject.AddComponent<FootstepSounds>();
        SoundCues.Of(world).Enabled = true;
        var ear = new Ear();

        player.active_joystick = true;
        player.targetForward = Vec3.UnitZ;
        ear.Frames(world, 60);                           // 1.2 s: two strides of 0.6 s, two steps each
        // Four steps are expected, and one either way is allowed for where the stride starts and
        // ends.
        Assert.InRange(ear[Sfx.Step], 3, 5);
        Assert.Equal(0, ear[Sfx.Hoof]);

        var horse = rig.Animal(0, player.Transform.Position + new Vec3(0, 0, 1.5f));
        rig.ReadyToJump(horse);
        // Taken before the jump, so that any step heard in the air or in the saddle shows up as a
        // difference.
        int stepsBefore = ear[Sfx.Step];
        ear.Frames(world, 1 + 25);                       // the whole jump, the joystick held
        Assert.Same(horse, player.CurrentAnimal);
        Assert.Equal(stepsBefore, ear[Sfx.Step]);
        Assert.Equal(0, ear[Sfx.Hoof]);
        Assert.Equal(1, ear[Sfx.Jump]);
        Assert.Equal(1, ear[Sfx.Capture]);

        ear.Frames(world, 60);
        Assert.InRange(ear[Sfx.Hoof], 3, 5);
        Assert.Equal(stepsBefore, ear[Sfx.Step]);

        player.KillPlayer();
        // The second call must add nothing: the check below wants a single death cue.
        player.KillPlayer();
        // No frame has run since the kill, so this is the total at death; the death cue itself is
        // still waiting for the next drain.
        int hooves = ear[Sfx.Hoof];
        ear.Frames(world, 60);
        Assert.Equal(1, ear[Sfx.Death]);
        Assert.Equal(hooves, ear[Sfx.Hoof]);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_wolf_growls_when_it_starts_to_watch_not_while_it_watches_nor_while_play_is_paused()
    {
        // 1/16 s: exact in binary, so the watching drains to exactly zero.
        const float dt = 0.0625f;
        using var scene = new ZooScene();
        scene.AddGround();
        var player = Avatar.Create(scene.World, new Vec3(0, 0, -40));
        scene.World.CreateObject("LevelManager").AddComponent<LevelManager>().player = player;
        // Built switched off and activated once its agent, speed and radii are set, so the wolf
        // does not start with them missing.
        var o = scene.Inactive("Wolf");
        var wolf = o.AddComponent<Predator>();
        wolf.NMA = o.AddComponent<NavAgent>();
        wolf.Speed = 6f;
        wolf.SightRadius = 10f;
        wolf.FollowRadius = 16f;
        o.SetActive(true);
        var world = scene.World;
        SoundCues.Of(world).Enabled = true;
        var ear = new Ear();

        ear.Frames(world, 10, dt);
        Assert.Equal(0, ear[Sfx.WolfAlert]);

        // 8 units from the wolf at the origin, inside its sight radius of 10; until now the player
        // stood 40 away.
        player.Transform.Position = new Vec3(8, 0, 0);
        ear.Frames(world, 1, dt);
        Assert.Equal(1, ear[Sfx.WolfAlert]);
        var growl = Assert.Single(ear.Last);
        Assert.True(growl.Positional);
        // The growl sounds at the wolf, which has not left the origin, and not at the player.
        Assert.Equal(Vec3.Zero, growl.Position);
        ear.Frames(world, 8, dt);                        // half a second of watching: no second growl
        Assert.Equal(1, ear[Sfx.WolfAlert]);

        // Out of sight for less than it watched: the watching has not drained, coming back is no new sighting.
        player.Transform.Position = new Vec3(0, 0, -40);
        // Four frames out of sight are 0.25 s, against nine frames, 0.5625 s, of watching.
        ear.Frames(world, 4, dt);
        player.Transform.Position = new Vec3(8, 0, 0);
        ear.Frames(world, 2, dt);
        Assert.Equal(1, ear[Sfx.WolfAlert]);

        // Drained to nothing, then seen again while paused: nothing until play runs on.
        player.Transform.Position = new Vec3(0, 0, -40);
        // 2.5 s out of sight is far more than the watching so far, so Sight reaches its floor of
        // zero.
        ear.Frames(world, 40, dt);
        Assert.Equal(0f, wolf.Sight);
        player.Transform.Position = new Vec3(8, 0, 0);
        world.Time.TimeScale = 0f;
        // Frames still run here, but at time scale 0 the wolf in plain view of the player must
        // stay silent. The growl comes on the first frame after play resumes.
        ear.Frames(world, 30, dt);
        Assert.Equal(1, ear[Sfx.WolfAlert]);
        world.Time.TimeScale = 1f;
        ear.Frames(world, 1, dt);
        Assert.Equal(2, ear[Sfx.WolfAlert]);
        Assert.Empty(world.Errors);
    }
}
