/*
 * Runs real child processes through SystemProcessRunner, mostly /bin/sh scripts, and reads the
 * returned result: started, timed out, exit code, both outputs and the start error. The cases
 * cover argument passing, the time-out, a program that cannot be found, and changes to the child's
 * environment.
 */
using System.Diagnostics;
using Crayonbox.Engine.Os;

namespace Crayonbox.Engine.Tests.Os;

public sealed class SystemProcessRunnerTests
{
    private readonly SystemProcessRunner _runner = new();

    [Fact]
    public void Arguments_arrive_one_by_one_and_the_exit_code_and_outputs_come_back()
    {
        // sh takes the word after the script as $0, so "$@" begins at "a b". printf repeats its
        // format for each argument, which gives a b|$(x)|--| only if nothing was split or expanded
        // on the way.
        var r = _runner.Run("/bin/sh", ["-c", "printf '%s|' \"$@\"; echo oops >&2; exit 3", "sh", "a b", "$(x)", "--"], TimeSpan.FromSeconds(5));

        Assert.True(r.Started);
        Assert.False(r.TimedOut);
        Assert.Equal(3, r.ExitCode);
        Assert.Equal("a b|$(x)|--|", r.StdOut);
        // echo ends its line with a newline, so the result's text comes without it.
        Assert.Equal("oops", r.StdErr);
        Assert.False(r.Succeeded);
    }

    [Fact]
    public void A_program_that_hangs_is_killed_at_the_time_out()
    {
        var watch = Stopwatch.StartNew();
        var r = _runner.Run("/bin/sh", ["-c", "sleep 20"], TimeSpan.FromMilliseconds(300));
        Assert.True(r.TimedOut);
        // The bound lies far below the script's 20 seconds, so waiting for sleep to end fails
        // here.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }

    [Fact]
    public void A_missing_program_does_not_start_and_says_why()
    {
        var r = _runner.Run("crayonbox-no-such-tool", [], TimeSpan.FromSeconds(5));
        Assert.False(r.Started);
        Assert.NotEmpty(r.Error);
    }

    [Fact]
    public void Variables_given_are_set_or_removed_for_the_program_and_the_rest_are_inherited()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOME")));
        // A null value removes the variable: ${HOME-unset} prints "unset" only for a missing
        // variable, not for an empty one.
        var runner = new SystemProcessRunner(new Dictionary<string, string?> { ["CRAYONBOX_RUNNER_TEST"] = "a b", ["HOME"] = null });
        var r = runner.Run("/bin/sh", ["-c", "printf '%s|%s|%s' \"$CRAYONBOX_RUNNER_TEST\" \"${HOME-unset}\" \"${PATH:+path}\""], TimeSpan.FromSeconds(5));
        Assert.Equal("a b|unset|path", r.StdOut);
        // This process's own environment is untouched.
        Assert.Null(Environment.GetEnvironmentVariable("CRAYONBOX_RUNNER_TEST"));
    }
}
