using System.Collections;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

/// <summary>Runs frame tasks. Normal waits resume after the components' Update; end-of-frame waits after drawing.</summary>
public sealed class TaskRunner
{
    private readonly Clock _clock;
    private readonly List<FrameTask> _tasks = new();
    private readonly List<FrameTask> _snapshot = new();

    public TaskRunner(Clock clock) => _clock = clock;

    public int Count => _tasks.Count;

    /// <summary>
    /// How many times any task has run a step so far. A task whose wait is not over runs nothing, so
    /// the frame loop can tell a waiting task (it may sleep) from one at work (it draws).
    /// </summary>
    public long Steps { get; private set; }

    /// <summary>Whether some task waits for a condition or an operation, which has to be looked at now and then.</summary>
    public bool HasConditionWaits
    {
        get
        {
            foreach (var t in _tasks)
                if (!t.IsDone && t.Current is WaitUntil or WaitWhile or IAsyncOperation) return true;
            return false;
        }
    }

    /// <summary>Real seconds until the first timed wait is over; null when no task waits for a time.</summary>
    public double? SecondsToNextWake()
    {
        double? next = null;
        foreach (var t in _tasks)
        {
            if (t.IsDone) continue;
            double left;
            if (t.Current is WaitSecondsUnscaled) left = t.ResumeAt - _clock.UnscaledTime;
            else if (t.Current is WaitSeconds && _clock.TimeScale > 0) left = (t.ResumeAt - _clock.Time) / _clock.TimeScale;
            else continue;
            next = next is { } n ? Math.Min(n, left) : left;
        }
        return next is { } v ? Math.Max(0, v) : null;
    }

    public FrameTask Start(IEnumerator routine, Component? owner = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, owner, name ?? routine.GetType().Name);
        _tasks.Add(task);
        // Like a coroutine: the first step runs right away, up to the first yield.
        Step(task);
        return task;
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var t in _tasks)
            if (ReferenceEquals(t.Owner, owner)) t.Stop();
    }

    public void StopAll()
    {
        foreach (var t in _tasks) t.Stop();
        _tasks.Clear();
    }

    /// <summary>Resumes every task whose wait is over (called once a frame after Update).</summary>
    public void Update() => Resume(endOfFrame: false);

    /// <summary>Resumes the tasks that wait for the end of the frame.</summary>
    public void EndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        _snapshot.Clear();
        _snapshot.AddRange(_tasks);
        foreach (var task in _snapshot)
        {
            if (task.IsDone) continue;
            if (task.Owner is { } owner && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy))
            {
                task.Stop();
                continue;
            }
            if (task.EndOfFrame != endOfFrame) continue;
            // A task never resumes twice in one frame; an end-of-frame wait set this frame resumes now.
            if (task.LastStepFrame == _clock.FrameCount && !endOfFrame) continue;
            if (IsReady(task)) Step(task);
        }
        _tasks.RemoveAll(t => t.IsDone);
    }

    private bool IsReady(FrameTask task)
    {
        switch (task.Current)
        {
            case null:
            case WaitNextFrame:
            case WaitEndOfFrame:
                return true;
            case WaitSeconds:
                return _clock.Time >= task.ResumeAt;
            case WaitSecondsUnscaled:
                return _clock.UnscaledTime >= task.ResumeAt;
            case WaitUntil u:
                return u.Condition();
            case WaitWhile w:
                return !w.Condition();
            case IAsyncOperation op:
                return op.IsDone;
            default:
                return true;
        }
    }

    private void Step(FrameTask task)
    {
        task.LastStepFrame = _clock.FrameCount;
        if (!task.IsAmbient) Steps++;
        try
        {
            if (!task.Advance())
            {
                task.Finish();
                return;
            }
            task.EndOfFrame = task.Current is WaitEndOfFrame;
            switch (task.Current)
            {
                case null or WaitNextFrame or WaitEndOfFrame or WaitUntil or WaitWhile or IAsyncOperation:
                    break;
                case WaitSeconds s:
                    task.ResumeAt = _clock.Time + s.Seconds;
                    break;
                case WaitSecondsUnscaled s:
                    task.ResumeAt = _clock.UnscaledTime + s.Seconds;
                    break;
                default:
                    throw new InvalidOperationException(
                        $"frame task '{task.Name}' yielded {task.Current.GetType().Name}, which is not a wait");
            }
            // A wait that is already satisfied still costs a frame, as a coroutine would.
        }
        catch (Exception ex)
        {
            Log.Error($"Frame task '{task.Name}' failed: {ex.Message}");
            task.Finish();
        }
    }
}
