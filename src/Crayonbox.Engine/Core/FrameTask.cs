using System.Collections;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

/// <summary>
/// A routine spread over frames. It yields null or a <see cref="Wait"/>, another
/// <see cref="FrameTask"/>, an <see cref="IAsyncOperation"/> or a nested routine; anything else is a
/// programming error and stops the task with an error in the log.
/// </summary>
public sealed class FrameTask : IAsyncOperation
{
    private readonly Stack<IEnumerator> _stack = new();
    internal object? Current;
    internal double ResumeAt;
    internal bool ResumeUnscaled;
    internal bool EndOfFrame;
    internal long LastStepFrame = -1;

    internal FrameTask(IEnumerator routine, Component? owner, string name)
    {
        _stack.Push(routine);
        Owner = owner;
        Name = name;
    }

    public Component? Owner { get; }
    public string Name { get; }
    public bool IsDone { get; private set; }

    /// <summary>
    /// Its steps ask for no frames to be drawn: what it changes moves with ambient tweens, which are
    /// drawn at their own rate (a decoration's timer).
    /// </summary>
    public bool IsAmbient { get; set; }
    public bool Stopped { get; private set; }

    public void Stop()
    {
        Stopped = true;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        Current = null;
    }

    /// <summary>Runs the routine until its next yield. Returns false when the routine has ended.</summary>
    internal bool Advance()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            var more = top.MoveNext();
            // The routine may have stopped its own task while it ran (closing the panel it animates).
            if (IsDone) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Current = y;
            return true;
        }
        return false;
    }
}
