using System.Collections.Concurrent;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;

namespace Crayonbox.TestDoubles;

/// <summary>
/// Runs a game on the one thread of this process that makes engine calls. Tests hand it work with
/// <see cref="Run"/>; exceptions (failed assertions included) come back to the caller. Every host
/// of the process shares that thread and, with <see cref="GameOptions.ReuseWindow"/>, one window:
/// opening and closing a GL window a hundred times in a process is what native drivers handle worst.
/// </summary>
public sealed class GlThreadHost : IDisposable
{
    private static readonly BlockingCollection<Action> Queue = new();
    private static Thread? _thread;
    private static readonly object Gate = new();
    private GameDriver? _driver;
    private bool _disposed;

    public GlThreadHost(Func<ScriptedInput, Game> create, Action<GameDriver>? boot = null)
    {
        EnsureThread();
        Invoke(() =>
        {
            var input = new ScriptedInput();
            var game = create(input);
            _driver = new GameDriver(game, input);
            try { boot?.Invoke(_driver); }
            catch
            {
                game.Dispose();
                throw;
            }
            return 0;
        });
    }

    private static void EnsureThread()
    {
        lock (Gate)
        {
            if (_thread != null) return;
            _thread = new Thread(() =>
            {
                foreach (var work in Queue.GetConsumingEnumerable()) work();
            }) { IsBackground = true, Name = "game" };
            _thread.Start();
        }
    }

    private static T Invoke<T>(Func<T> work)
    {
        if (Environment.CurrentManagedThreadId == _thread!.ManagedThreadId) return work();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<GameDriver> work) => Run<object?>(d => { work(d); return null; });

    public T Run<T>(Func<GameDriver, T> work)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GlThreadHost));
        return Invoke(() => work(_driver!));
    }

    /// <summary>Disposes the game on its thread; the thread (and a reused window) stay for the next host.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Invoke(() =>
        {
            try { _driver?.Game.Dispose(); }
            catch (Exception ex) { Console.Error.WriteLine("dispose failed: " + ex.Message); }
            return 0;
        });
    }
}
