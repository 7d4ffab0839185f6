/*
 * Checks a list of calls that are configured by target, method name and optional argument, and
 * later run together by Invoke. CallTarget offers methods of different shapes and keeps a trace of
 * each call in its fields. Add has to find a matching method and refuse a bad one at once, so that
 * Invoke can run without lookups that allocate.
 */
using ZooRanger.Engine.Core;

namespace ZooRanger.Engine.Tests.Core;

public sealed class CallTarget : Behaviour
{
    public int Pings, Emitted, Answers;
    public float Scale;
    public string? Said;

    public void Ping() => Pings++;
    public void Emit(int count) => Emitted += count;
    public void SetScale(float scale) => Scale = scale;
    public void Say(string text) => Said = text;
    /// <summary>
    /// Returns a value that the callback list has no use for, so methods that are not void are
    /// covered too.
    /// </summary>
    public bool TryAnswer() { Answers++; return true; }
    public int Counted() => ++Answers;
}

[Collection(FrameAllocations.Name)]
public sealed class CallbackListTests : IDisposable
{
    readonly World world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void Every_kind_of_configured_call_reaches_its_operation_with_its_argument()
    {
        var t = world.CreateObject("Target").AddComponent<CallTarget>();
        var calls = new CallbackList();
        calls.Add(t, nameof(CallTarget.Ping));
        calls.Add(t, nameof(CallTarget.Emit), 5);
        calls.Add(t, nameof(CallTarget.SetScale), 1.5f);
        calls.Add(t, nameof(CallTarget.Say), "hello");
        calls.Add(t, nameof(CallTarget.TryAnswer));
        calls.Add(t, nameof(CallTarget.Counted));

        calls.Invoke();
        calls.Invoke();

        // After two rounds Emit has added 5 twice, SetScale and Say have only stored the same
        // value again, and TryAnswer and Counted have each raised Answers twice, making 4.
        Assert.Equal((2, 10, 1.5f, "hello", 4), (t.Pings, t.Emitted, t.Scale, t.Said, t.Answers));
    }

    /// <summary>
    /// The name alone is not enough: Emit exists but takes an int, so it is refused with no
    /// argument and with a string. A null argument means a call without one.
    /// </summary>
    [Theory]
    [InlineData("Pong", null, "no argument")]
    [InlineData("Emit", null, "no argument")]
    [InlineData("Emit", "five", "one String argument")]
    [InlineData("Ping", 3, "one Int32 argument")]
    public void A_call_the_target_cannot_take_is_refused_when_added(string operation, object? argument, string takes)
    {
        var t = world.CreateObject("Target").AddComponent<CallTarget>();
        var e = Assert.Throws<ArgumentException>(() => new CallbackList().Add(t, operation, argument));
        Assert.Contains($"`{operation}` that takes {takes}", e.Message);
    }

    [Fact]
    public void Calls_allocate_nothing_from_their_very_first_invocation()
    {
        // A footstep's dust puff is a configured call with a number: its first use is in play.
        var t = world.CreateObject("Target").AddComponent<CallTarget>();
        var calls = new CallbackList();
        calls.Add(t, nameof(CallTarget.Emit), 5);
        calls.Add(t, nameof(CallTarget.TryAnswer));
        calls.Add(t, nameof(CallTarget.Ping));

        // There is no warm-up here on purpose: whatever preparation a call needs must already have
        // been done by Add.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) calls.Invoke();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(15, t.Emitted);
        Assert.Equal(0, bytes);
    }
}
