/*
 * Runs a game on a dedicated thread that other threads use synchronously. The constructor blocks
 * until the game is created and booted; the thread then takes queued work one item at a time, in
 * order. Disposal closes the queue, after which that same thread disposes the game.
 */
using System.Collections.Concurrent;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Testing;

/// <summary>
/// Owns the one thread on which a game is created and every engine call is made. Tests hand it work
/// with <see cref="Run"/>; exceptions (failed assertions included) come back to the caller.
/// </summary>
public sealed class GlThreadHost : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private GameDriver? _driver;

    public GlThreadHost(Func<ScriptedInput, Game> create, Action<GameDriver>? boot = null)
    {
        var ready = new TaskCompletionSource();
        _thread = new Thread(() =>
        {
            try
            {
                var input = new ScriptedInput();
                var game = create(input);
                _driver = new GameDriver(game, input);
                boot?.Invoke(_driver);
                ready.SetResult();
            }
            catch (Exception ex)
            {
                ready.SetException(ex);
                return;
            }
            foreach (var work in _queue.GetConsumingEnumerable()) work();
            try { _driver.Game.Dispose(); } catch (Exception ex) { Console.Error.WriteLine("dispose failed: " + ex.Message); }
        }) { IsBackground = true, Name = "game" };
        _thread.Start();
        // GetResult rethrows a failure from create or boot as itself, not wrapped in an
        // AggregateException.
        ready.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<GameDriver> work) => Run<object?>(d => { work(d); return null; });

    public T Run<T>(Func<GameDriver, T> work)
    {
        // Work that calls Run again is executed in place: queued, it would wait for a loop that is
        // busy running its caller.
        if (Environment.CurrentManagedThreadId == _thread.ManagedThreadId) return work(_driver!);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add(() =>
        {
            try { done.SetResult(work(_driver!)); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Work already queued still runs before the loop ends, while adding more throws
        // InvalidOperationException.
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
