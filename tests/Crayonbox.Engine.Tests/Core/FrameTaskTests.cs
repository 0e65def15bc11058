/*
 * Checks when frame tasks resume, how they end and what is logged when they fail. A test starts an
 * IEnumerator through Game.Tasks or a component's StartTask, steps a HeadlessGame by whole frames,
 * and compares the frame numbers or journal entries the routine left behind. Tasks started before
 * the first Step run to their first yield at frame 0, so a one-frame wait resumes on frame 1.
 * Timed waits use the Step constant, which fixes the frame on which they run out.
 */
using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Core;

public class FrameTaskTests
{
    // 1/16 s is exact in binary, so "after 0.25 s" lands on frame 4 and not a rounding either side.
    private const float Step = 1f / 16f;

    /// <summary>
    /// Records into a list and not a single number, so that a missing or repeated resume shows up
    /// in the comparison.
    /// </summary>
    private static IEnumerator WaitThenRecord(object? wait, List<long> resumedAt, Game game)
    {
        yield return wait;
        resumedAt.Add(game.FrameCount);
    }

    /// <summary>
    /// Each wait is made by a function because the frame-count conditions need the game of the
    /// running test, which does not exist when the table is built. With 1/16 s frames, 0.25 s takes
    /// 4 of them; a zero wait or a condition already true still costs one frame.
    /// </summary>
    public static TheoryData<string, Func<Game, object?>, long> Waits => new()
    {
        { "null", _ => null, 1 },
        { "next frame", _ => WaitNextFrame.Instance, 1 },
        { "end of frame", _ => WaitEndOfFrame.Instance, 1 },
        { "0.25 s", _ => new WaitSeconds(0.25f), 4 },
        { "0.25 s unscaled", _ => new WaitSecondsUnscaled(0.25f), 4 },
        { "zero seconds", _ => new WaitSeconds(0f), 1 },
        { "until frame 3", g => new WaitUntil(() => g.FrameCount >= 3), 3 },
        { "until already true", _ => new WaitUntil(() => true), 1 },
        { "while before frame 5", g => new WaitWhile(() => g.FrameCount < 5), 5 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_frame_it_promises(string what, Func<Game, object?> wait, long expectedFrame)
    {
        using var h = new HeadlessGame(step: Step);
        var resumedAt = new List<long>();
        var task = h.Game.Tasks.Start(WaitThenRecord(wait(h.Game), resumedAt, h.Game), name: what);

        h.Step(8);

        Assert.Equal(new[] { expectedFrame }, resumedAt);
        Assert.True(task.IsDone);
        // Stopped stays false for a routine that ran to its end; IsDone alone does not tell the
        // two endings apart.
        Assert.False(task.Stopped);
        // A finished task must also leave the runner, or the count would keep growing.
        Assert.Equal(0, h.Game.Tasks.Count);
    }

    /// <summary>
    /// Game time moves 1/16 s times the scale per frame: at 0.5 that is 1/32 s, so 0.25 s takes 8
    /// frames, and at 2 it takes 2. At scale 0 it stands still, and -1 marks a wait that must not
    /// resume.
    /// </summary>
    [Theory]
    [InlineData(0f, false, -1)]
    [InlineData(0f, true, 4)]
    [InlineData(0.5f, false, 8)]
    [InlineData(0.5f, true, 4)]
    [InlineData(2f, false, 2)]
    public void Scaled_waits_follow_the_time_scale_and_unscaled_ones_ignore_it(float timeScale, bool unscaled, long expectedFrame)
    {
        using var h = new HeadlessGame(step: Step);
        h.Game.Clock.TimeScale = timeScale;
        var resumedAt = new List<long>();
        Wait wait = unscaled ? new WaitSecondsUnscaled(0.25f) : new WaitSeconds(0.25f);
        h.Game.Tasks.Start(WaitThenRecord(wait, resumedAt, h.Game));

        // Twenty frames go well past the slowest resume at frame 8, so an empty list means the
        // wait is stuck and not merely late.
        h.Step(20);

        Assert.Equal(expectedFrame < 0 ? Array.Empty<long>() : new[] { expectedFrame }, resumedAt);
    }

    [Fact]
    public void The_first_step_runs_at_once_up_to_the_first_yield()
    {
        using var h = new HeadlessGame();
        var seen = new List<string>();
        h.Game.Tasks.Start(Routine());
        Assert.Equal(new[] { "before" }, seen);
        h.Step();
        Assert.Equal(new[] { "before", "after" }, seen);

        IEnumerator Routine()
        {
            seen.Add("before");
            yield return null;
            seen.Add("after");
        }
    }

    [Fact]
    public void An_end_of_frame_wait_set_during_update_resumes_after_late_update_of_the_same_frame()
    {
        using var h = new HeadlessGame();
        var journal = new List<string>();
        var probe = h.Create("o").AddComponent<LifecycleProbe>(p => { p.Journal = journal; p.Tag = "p"; });
        probe.OnUpdate = self =>
        {
            // Starting in the second update puts the wait in the middle of frame 2, after Update
            // has begun and before LateUpdate.
            if (self.Updates == 2) self.StartTask(AtEndOfFrame());
        };

        h.Step(2);

        // The setup calls are filtered out; task@2 after the second LateUpdate shows both the
        // frame and the place within it.
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate", "task@2" },
            journal.Where(e => !e.EndsWith("Awake") && !e.EndsWith("OnEnable") && !e.EndsWith("Start")));

        IEnumerator AtEndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            journal.Add($"task@{h.Game.FrameCount}");
        }
    }

    [Fact]
    public void A_task_started_in_update_does_not_resume_in_the_same_frame()
    {
        using var h = new HeadlessGame();
        var frames = new List<long>();
        h.Create("o").AddComponent<LifecycleProbe>().OnUpdate = self =>
        {
            if (self.Updates == 1) self.StartTask(Routine());
        };

        h.Step(3);

        // The 1 comes from the first step, run inside StartTask; a resume later in that frame
        // would have recorded 1 twice.
        Assert.Equal(new long[] { 1, 2, 3 }, frames);

        IEnumerator Routine()
        {
            while (true)
            {
                frames.Add(h.Game.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void Waiting_on_another_task_resumes_only_once_that_task_has_finished()
    {
        using var h = new HeadlessGame();
        FrameTask? inner = null;
        long innerEnded = -1, outerResumed = -1;
        var innerDoneWhenResumed = false;
        h.Game.Tasks.Start(Outer());

        h.Step(6);

        // The inner task starts at frame 0 and has three yields, resumed on frames 1, 2 and 3, so
        // it ends on frame 3.
        Assert.Equal(3, innerEnded);
        Assert.True(innerDoneWhenResumed);
        // The outer task may resume in the frame the inner one ends or in the next; both satisfy
        // this test.
        Assert.InRange(outerResumed, innerEnded, innerEnded + 1);

        IEnumerator Outer()
        {
            inner = h.Game.Tasks.Start(Inner());
            yield return inner;
            innerDoneWhenResumed = inner.IsDone;
            outerResumed = h.Game.FrameCount;
        }

        IEnumerator Inner()
        {
            for (var i = 0; i < 3; i++) yield return null;
            innerEnded = h.Game.FrameCount;
        }
    }

    /// <summary>
    /// An operation whose completion the test sets by hand, between frames.
    /// </summary>
    private sealed class PendingOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Waiting_on_an_async_operation_resumes_on_the_frame_after_it_completes()
    {
        using var h = new HeadlessGame();
        var op = new PendingOperation();
        var resumedAt = new List<long>();
        h.Game.Tasks.Start(WaitThenRecord(op, resumedAt, h.Game));

        h.Step(3);
        Assert.Empty(resumedAt);
        op.IsDone = true;
        h.Step(2);

        // IsDone was set after frame 3, so frame 4 is the first to see it; the fifth frame shows
        // that there is no second resume.
        Assert.Equal(new long[] { 4 }, resumedAt);
    }

    [Fact]
    public void A_scene_load_can_be_awaited_like_any_async_operation()
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Target", g => SceneObject.Create(g, "target root"));
        string? sceneWhenResumed = null;
        // Started on the game's Tasks and not on a component, so no owner is destroyed when the
        // scenes are swapped.
        h.Game.Tasks.Start(Routine());

        h.Step(6);

        Assert.Equal("Target", sceneWhenResumed);

        IEnumerator Routine()
        {
            yield return h.Game.Scenes.LoadSceneAsync("Target");
            sceneWhenResumed = h.Game.Scenes.CurrentScene.Name;
        }
    }

    [Fact]
    public void A_nested_routine_runs_inline_and_the_outer_one_continues_after_it()
    {
        using var h = new HeadlessGame();
        var seen = new List<string>();
        h.Game.Tasks.Start(Outer());
        Assert.Equal(new[] { "outer start", "inner start" }, seen);

        h.Step();
        // The end of the inner routine costs no extra frame: both ends are recorded on frame 1.
        Assert.Equal(new[] { "outer start", "inner start", "inner end@1", "outer end@1" }, seen);

        IEnumerator Outer()
        {
            seen.Add("outer start");
            yield return Inner();
            seen.Add($"outer end@{h.Game.FrameCount}");
        }

        IEnumerator Inner()
        {
            seen.Add("inner start");
            yield return null;
            seen.Add($"inner end@{h.Game.FrameCount}");
        }
    }

    /// <summary>
    /// The key is the type name the error message must contain, so it has to match the value beside
    /// it.
    /// </summary>
    public static TheoryData<string, object> NotWaits => new()
    {
        { "Int32", 42 },
        { "String", "soon" },
        { "TimeSpan", TimeSpan.FromSeconds(1) },
    };

    [Theory]
    [MemberData(nameof(NotWaits))]
    public void Yielding_something_that_is_not_a_wait_stops_the_task_with_an_error(string typeName, object notAWait)
    {
        using var h = new HeadlessGame();
        var reachedAfter = false;
        var name = $"bad yield {typeName}";
        var task = h.Game.Tasks.Start(Routine(), name: name);
        h.Step(3);

        Assert.True(task.IsDone);
        Assert.False(reachedAfter);
        // The first half is the runner's prefix for a failed task and the rest is the error's own
        // text, which is why the name appears twice.
        Assert.True(Log.Contains($"Frame task '{name}' failed: frame task '{name}' yielded {typeName}, which is not a wait", LogLevel.Error));
        Assert.Equal(0, h.Game.Tasks.Count);

        IEnumerator Routine()
        {
            yield return null;
            yield return notAWait;
            reachedAfter = true;
        }
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ends_without_stopping_the_others()
    {
        using var h = new HeadlessGame();
        var ticks = 0;
        var bad = h.Game.Tasks.Start(Throws(), name: "thrower 5d1e");
        h.Game.Tasks.Start(Counts());

        h.Step(3);

        Assert.True(bad.IsDone);
        Assert.True(Log.Contains("Frame task 'thrower 5d1e' failed: task fault 5d1e", LogLevel.Error));
        // The counter gets all three frames, the one in which the other task throws included.
        Assert.Equal(3, ticks);

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("task fault 5d1e");
        }

        IEnumerator Counts()
        {
            while (true) { yield return null; ticks++; }
        }
    }

    public static TheoryData<string, Action<LifecycleProbe>> Endings => new()
    {
        { "component destroyed", p => p.Destroy() },
        { "object destroyed", p => p.SceneObject.Destroy() },
        { "object deactivated", p => p.SceneObject.SetActive(false) },
        { "parent deactivated", p => p.SceneObject.Parent!.SetActive(false) },
        { "stopped by its owner", p => p.StopAllTasks() },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_component_s_tasks_stop_when_it_goes_away(string what, Action<LifecycleProbe> end)
    {
        using var h = new HeadlessGame();
        var parent = h.Create("parent");
        var probe = h.Create("child", parent).AddComponent<LifecycleProbe>();
        var ticks = 0;
        var task = probe.StartTask(Counts(), what);
        h.Step(2);

        end(probe);
        // Switching the objects back on shows that the task was ended and not just paused. A
        // destroyed object is left alone; in the case where just the component was destroyed, its
        // object is still there.
        if (!probe.SceneObject.IsDestroyed) { parent.SetActive(true); probe.SceneObject.SetActive(true); }
        h.Step(3);

        Assert.Equal(2, ticks);
        Assert.True(task.IsDone);
        Assert.True(task.Stopped);

        IEnumerator Counts()
        {
            while (true) { yield return null; ticks++; }
        }
    }

    [Fact]
    public void Stopping_a_task_from_outside_ends_it_before_its_next_step()
    {
        using var h = new HeadlessGame();
        var ticks = 0;
        var task = h.Game.Tasks.Start(Counts());
        h.Step(2);
        task.Stop();
        h.Step(2);

        Assert.Equal(2, ticks);
        Assert.True(task.Stopped);

        IEnumerator Counts()
        {
            while (true) { yield return null; ticks++; }
        }
    }
}
