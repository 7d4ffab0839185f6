using ZooRanger.Engine.Core;
using ZooRanger.Engine.Devices;

namespace ZooRanger.Engine.Tests.Core;

public class FixedStepTests
{
    /// <summary>Counts fixed steps per frame and the key presses that Update and FixedUpdate see.</summary>
    sealed class StepCounter : Behaviour
    {
        public int FixedThisFrame, PressesSeenInUpdate, PressesSeenInFixed;
        public readonly List<int> StepsPerFrame = new();
        public readonly List<float> FixedDeltas = new();
        protected internal override void FixedUpdate()
        {
            FixedThisFrame++;
            FixedDeltas.Add(Time.DeltaTime);
            if (Input.GetKeyDown("Space")) PressesSeenInFixed++;
        }
        protected internal override void Update()
        {
            if (Input.GetKeyDown("Space")) PressesSeenInUpdate++;
        }
        protected internal override void LateUpdate()
        {
            StepsPerFrame.Add(FixedThisFrame);
            FixedThisFrame = 0;
        }
    }

    static (World world, StepCounter counter) Make(float timeScale = 1f, float maxDelta = 0.1f)
    {
        var world = new World();
        world.Time.TimeScale = timeScale;
        world.Time.MaximumDeltaTime = maxDelta;
        var counter = world.CreateObject("counter").AddComponent<StepCounter>();
        return (world, counter);
    }

    [Theory]
    // frame time, time scale, expected steps in each of the first frames
    [InlineData(0.02f, 1f, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(0.05f, 1f, new[] { 2, 3, 2, 3, 2, 3 })]
    [InlineData(0.01f, 1f, new[] { 0, 1, 0, 1, 0, 1 })]
    [InlineData(0.02f, 0f, new[] { 0, 0, 0, 0, 0, 0 })]
    [InlineData(0.02f, 2f, new[] { 2, 2, 2, 2, 2, 2 })]
    [InlineData(0.02f, 0.5f, new[] { 0, 1, 0, 1, 0, 1 })]
    // a 5 s stall counts as the 0.1 s frame limit: five steps
    [InlineData(5f, 1f, new[] { 5, 5, 5 })]
    // doubled, it would be ten: capped at eight, the rest dropped
    [InlineData(5f, 2f, new[] { 8, 8, 8 })]
    public void StepsPerFrame_FollowTheScaledClock(float dt, float timeScale, int[] expected)
    {
        var (world, counter) = Make(timeScale);
        using var _ = world;
        world.Frames(expected.Length, dt);
        Assert.Equal(expected, counter.StepsPerFrame);
        Assert.All(counter.FixedDeltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void SixtyHertzFrames_HaveZeroStepFrames_AndKeepTimeOverManyFrames()
    {
        var (world, counter) = Make();
        using var _ = world;
        const int frames = 6000;          // 100 s
        world.Frames(frames, 1f / 60f);

        // 60 frames against 50 steps a second: one frame in six has no step, none has two
        Assert.InRange(counter.StepsPerFrame.Count(n => n == 0), 999, 1001);
        Assert.DoesNotContain(counter.StepsPerFrame, n => n > 1);
        Assert.InRange(counter.StepsPerFrame.Sum(), 4999, 5000);     // 100 s / 0.02 s
    }

    [Fact]
    public void UnevenFrames_HaveZeroAndTwoStepFrames_AndKeepTime()
    {
        var (world, counter) = Make();
        using var _ = world;
        for (int i = 0; i < 1000; i++) world.Advance(i % 2 == 0 ? 0.012f : 1f / 30f);   // 60 Hz on average, jittery

        Assert.Contains(0, counter.StepsPerFrame);
        Assert.Contains(2, counter.StepsPerFrame);
        double elapsed = 500 * (0.012 + 1.0 / 30.0);
        Assert.InRange(counter.StepsPerFrame.Sum(), (int)(elapsed / 0.02) - 1, (int)(elapsed / 0.02));
    }

    [Fact]
    public void AStallBeyondTheCap_DropsTheRest_SoTheNextFrameIsNormal()
    {
        var (world, counter) = Make(maxDelta: 1f);
        using var _ = world;
        world.Advance(5f);                 // clamped to 1 s = 50 steps, capped at 8
        Assert.Equal(1f, world.Time.UnscaledDeltaTime);
        world.Advance(0.02f);
        world.Advance(0.02f);

        Assert.Equal(new[] { 8, 1, 1 }, counter.StepsPerFrame);
    }

    [Theory]
    [InlineData(0.02f)]      // one step a frame
    [InlineData(1f / 60f)]   // some frames have no step
    [InlineData(1f / 30f)]   // one or two steps
    [InlineData(0.01f)]      // every other frame has no step
    [InlineData(0.05f)]      // two or three steps
    public void AKeyPress_IsSeenExactlyOnceInUpdate_WhateverTheStepCount(float dt)
    {
        var (world, counter) = Make();
        using var _ = world;
        for (int press = 0; press < 12; press++)
        {
            world.Input.SetKey("Space", true);
            world.Advance(dt);
            world.Input.SetKey("Space", false);
            world.Advance(dt);
            Assert.Equal(press + 1, counter.PressesSeenInUpdate);
        }
        // held down over several frames is still one press
        world.Input.SetKey("Space", true);
        world.Frames(5, dt);
        Assert.Equal(13, counter.PressesSeenInUpdate);
        Assert.True(world.Input.GetKey("Space"));
        Assert.False(world.Input.GetKeyDown("Space"));
    }

    [Fact]
    public void TheClock_IsScaledAndAdvancesOncePerFrame()
    {
        var (world, _) = Make(timeScale: 0.5f);
        using var w = world;
        world.Frames(10, 0.02f);
        Assert.Equal(10, world.Time.FrameCount);
        Assert.Equal(0.1, world.Time.Now, 5);
        Assert.Equal(0.2, world.Time.UnscaledNow, 5);
        Assert.Equal(0.01f, world.Time.DeltaTime, 6);
        Assert.False(world.Time.InFixedStep);
    }
}
