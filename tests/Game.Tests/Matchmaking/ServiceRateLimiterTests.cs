using Engine;
using Game.Tests.LobbyModel;
using Multiplayer;

namespace Game.Tests.Matchmaking;

/// <summary>The limiter on the world's game clock, stepped in frames of 5 ms: each call is made at its time and passes when the limiter lets it.</summary>
public sealed class ServiceRateLimiterTests : IDisposable
{
    private const float Frame = 0.005f;
    private const double Late = 0.04; // a pass may come a few frames after its due time, never before
    private readonly World _world = LobbyTestWorld.Create();

    public void Dispose() => _world.Dispose();

    public static TheoryData<int, float, string, string> Runs => new()
    {
        // calls per window, cool-down seconds, times the calls are made, times they pass
        { 1, 10f, "0", "0" },                                        // the first call never waits
        { 2, 6f, "0 0 0 0 7 7 7", "0 0 6.1 0 7 7 13.1" },            // a counted call beyond the window waits; a call beside it passes; after the wait the next is uncounted
        { 1, 10f, "0 0 1", "0 10.1 1" },                             // one call per window: the counted call waits its own whole cool-down
        { 1, 1f, "0 0", "0 1.1" },                                   // the query limiter: an automatic-match query then a list query
        { 2, 1f, "0 2 4 6", "0 2 4 6" },                             // calls further apart than the cool-down never wait
        { 1, 1f, "0 0 2 2", "0 1.1 2 3.1" },                         // after a wait: one uncounted call, then the next counted call starts a fresh cool-down
        { 5, 5f, "0 0 0 0 0 0 0", "0 0 0 0 0 5.1 0" },               // the data update limiters: five counted calls, then one waits
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Calls_pass_when_the_window_and_its_cool_down_allow(int callsPerWindow, float coolDown, string callTimes, string passTimes)
    {
        var limiter = new ServiceRateLimiter(callsPerWindow, coolDown, 100, _world.TimeProvider);
        var calls = Times(callTimes);
        var expected = Times(passTimes);
        var tasks = new Task?[calls.Length];
        var passed = new double?[calls.Length];

        var end = expected.Max() + 1;
        while (_world.Time.GameTime < end)
        {
            var now = _world.Time.GameTime;
            for (var i = 0; i < calls.Length; i++)
                if (tasks[i] is null && now >= calls[i] - 1e-9)
                    tasks[i] = limiter.QueueUntilCooldown();
            for (var i = 0; i < calls.Length; i++)
                if (passed[i] is null && tasks[i] is { IsCompleted: true })
                    passed[i] = now;
            _world.Tick(Frame);
        }

        for (var i = 0; i < calls.Length; i++)
        {
            Assert.True(passed[i] is not null, $"call {i + 1} never passed");
            Assert.InRange(passed[i]!.Value, expected[i] - 1e-6, expected[i] + Late);
        }
    }

    [Fact]
    public void The_counter_goes_below_zero_beside_a_waiting_caller_and_is_full_again_after_the_cool_down()
    {
        var limiter = new ServiceRateLimiter(2, 6f, 100, _world.TimeProvider);
        var cooling = new List<bool>();
        limiter.onCooldownChange = cooling.Add;
        Assert.Equal(6100, limiter.coolDownMS);

        var calls = Enumerable.Range(0, 4).Select(_ => limiter.QueueUntilCooldown()).ToList();

        Assert.Equal([true, true, false, true], calls.Select(c => c.IsCompleted));
        Assert.Equal((-1, true, true), (limiter.TaskCounter, limiter.TaskQueued, limiter.IsCoolingDown));
        Assert.True(_world.RunUntil(() => calls[2].IsCompleted, maxFrames: 2000, frameSeconds: Frame));
        Assert.Equal((2, false, false), (limiter.TaskCounter, limiter.TaskQueued, limiter.IsCoolingDown));
        Assert.Equal([true, false], cooling);
    }

    [Fact]
    public void A_waiting_caller_is_held_while_game_time_stands_still()
    {
        var limiter = new ServiceRateLimiter(1, 1f, 100, _world.TimeProvider);
        _ = limiter.QueueUntilCooldown();
        var waiting = limiter.QueueUntilCooldown();

        _world.Time.TimeScale = 0;
        _world.RunFrames(600, Frame); // three seconds of frames, no game time
        Assert.False(waiting.IsCompleted);

        _world.Time.TimeScale = 1;
        Assert.True(_world.RunUntil(() => waiting.IsCompleted, maxFrames: 400, frameSeconds: Frame));
        Assert.InRange(_world.Time.GameTime, 1.1, 1.1 + Late);
    }

    private static double[] Times(string text) => text.Split(' ').Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
