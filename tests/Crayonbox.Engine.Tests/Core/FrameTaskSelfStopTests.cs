/*
 * Starts a task whose routine calls StopAllTasks on its own host, and checks that the routine
 * still runs to its end and nothing about it is logged.
 */
using System.Collections;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Core;

public sealed class FrameTaskSelfStopTests
{
    private sealed class Host : Component { }

    [Fact]
    public void A_routine_that_stops_its_own_task_ends_quietly()
    {
        var game = new Game(new GameOptions { Headless = true });
        game.Scenes.Register("S", _ => { });
        game.Scenes.LoadScene("S");
        var host = SceneObject.Create(game, "Host").AddComponent<Host>();
        var after = false;
        IEnumerator Routine()
        {
            yield return null;
            host.StopAllTasks();
            after = true;
        }
        // The Guid makes the name unique, so the search of the static log can match this task's
        // entries alone.
        var name = "self-stopping-" + Guid.NewGuid().ToString("N");
        var task = host.StartTask(Routine(), name);
        game.Frame();
        game.Frame();

        Assert.True(task.IsDone);
        Assert.True(after);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(name));
    }
}
