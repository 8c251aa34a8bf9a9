/*
 * Pins down how reactive values, delays, timers, posted work and tasks behave when a world is
 * stepped by hand. Each test creates its own world, and time moves only through Tick or RunFrames
 * on the test's thread, which therefore acts as the world thread. Results are read between frames,
 * so a test can show both that something has not happened yet and that a later frame brings it
 * about.
 */
using Engine;
using R3;

namespace Engine.Tests;

public class AsyncAndTimeTests
{
    [Fact]
    public void Plain_writes_notify_on_change_and_forced_writes_always()
    {
        using var world = TestWorld.Create();
        var value = new ReactiveProperty<int>(1);
        var seen = new List<int>();
        using var sub = value.Subscribe(seen.Add);
        // Subscribing has already delivered the current 1. Setting an equal value through Value is
        // dropped, while OnNext skips that comparison, hence the second 2.
        value.Value = 1;
        value.Value = 2;
        value.OnNext(2);
        Assert.Equal(new[] { 1, 2, 2 }, seen);
    }

    [Fact]
    public void Delays_run_in_game_time_and_resume_on_the_world_thread()
    {
        using var world = TestWorld.Create();
        var thread = Environment.CurrentManagedThreadId;
        var resumedOn = -1;
        async Task Wait()
        {
            await world.Delay(0.5f);
            resumedOn = Environment.CurrentManagedThreadId;
        }
        var task = Wait();
        // Ten frames of 0.04 make 0.4 seconds, short of the 0.5 awaited.
        world.RunFrames(10, 0.04f);
        Assert.False(task.IsCompleted);

        // At scale zero, 50 more frames, two seconds unscaled, add nothing to the delay.
        world.Time.TimeScale = 0;
        world.RunFrames(50, 0.04f);
        Assert.False(task.IsCompleted);

        world.Time.TimeScale = 1;
        // Four frames add 0.16, bringing game time to 0.56 and past the end of the delay.
        world.RunFrames(4, 0.04f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(thread, resumedOn);
    }

    [Fact]
    public void Observable_timers_follow_game_time()
    {
        using var world = TestWorld.Create();
        var ticks = 0;
        using var sub = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => ticks++);
        // 2.5 seconds hold the ticks at 1 and 2; stopping halfway to the third keeps rounding in
        // the summed steps from changing the count.
        world.RunFrames(25, 0.1f);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_world_thread_in_the_frame()
    {
        using var world = TestWorld.Create();
        var ranOn = -1;
        Task.Run(() => world.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId)).Wait();
        // Wait has returned, so Post was already called; -1 shows it only queued the action, which
        // the next Tick runs.
        Assert.Equal(-1, ranOn);
        world.Tick(0.016f);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void A_wait_ended_by_destroy_throws_operation_cancelled_and_the_later_fault_is_observed()
    {
        using var world = TestWorld.Create();
        var owner = world.CreateObject("Scene");
        var work = new TaskCompletionSource<int>();
        var wait = work.Task.WaitUntilDestroyed(owner);
        world.Destroy(owner);
        world.Tick(0.016f);

        var e = Assert.ThrowsAny<Exception>(() => wait.GetAwaiter().GetResult());
        // ThrowsAny also accepts derived types, so the exact type is compared: a
        // TaskCanceledException would fail here.
        Assert.Equal(typeof(OperationCanceledException), e.GetType());

        // The wait is over by now, yet the fault of the underlying work must still reach the log.
        work.SetException(new InvalidOperationException("late"));
        Assert.True(world.Logger.Contains("late"));
    }

    [Fact]
    public void A_wait_passes_the_result_or_the_fault_through_while_the_owner_lives()
    {
        using var world = TestWorld.Create();
        var owner = world.CreateObject("Scene");
        var ok = new TaskCompletionSource<int>();
        var bad = new TaskCompletionSource<int>();
        var a = ok.Task.WaitUntilDestroyed(owner);
        var b = bad.Task.WaitUntilDestroyed(owner);
        ok.SetResult(7);
        bad.SetException(new InvalidOperationException("fail"));
        // Reading Result blocks on an unfinished task, so a frame runs first to let the waits
        // complete.
        world.Tick(0.016f);
        Assert.Equal(7, a.Result);
        Assert.Equal("fail", Assert.Throws<InvalidOperationException>(() => b.GetAwaiter().GetResult()).Message);
    }

    [Fact]
    public void Forgotten_work_logs_its_fault_but_not_a_cancellation()
    {
        using var world = TestWorld.Create();
        Task.FromException(new InvalidOperationException("lost")).Forget();
        Task.FromCanceled(new CancellationToken(true)).Forget();
        TaskHelpers.Run(() => throw new InvalidOperationException("sync throw"));
        Assert.True(world.Logger.Contains("lost"));
        Assert.True(world.Logger.Contains("sync throw"));
        // Three pieces of work ended badly but only two errors are logged: the cancelled one adds
        // none.
        Assert.Equal(2, world.Logger.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Huge_frame_steps_are_clamped()
    {
        using var world = TestWorld.Create();
        world.Tick(30f);
        Assert.Equal(FrameTime.MaxDeltaTime, world.Time.DeltaTime, 4);
    }
}
