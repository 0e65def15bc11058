/*
 * Checks how Game.Scenes registers, loads and finds scenes. A scene is registered as a name with a
 * builder, and the builder runs when the scene is loaded, either at once with LoadScene or over
 * several stepped frames with LoadSceneAsync. Activation then replaces the current scene and
 * destroys its objects, except roots moved to the Persistent scene. Failed loads and failing
 * builders are read back from the static Log.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The optional list records the names in the order their builders run, so a test can tell a
    /// registered scene from a built one.
    /// </summary>
    private static void RegisterThree(Game game, List<string>? built = null)
    {
        foreach (var name in new[] { "Splash", "Home", "Game Play" })
            game.Scenes.Register(name, g =>
            {
                built?.Add(name);
                // The root's name comes from the scene's, so Find("Home root") shows which scene
                // is live.
                SceneObject.Create(g, name + " root");
            });
    }

    [Fact]
    public void Build_indices_follow_the_registration_order_and_load_by_index_builds_that_scene()
    {
        using var h = new HeadlessGame();
        var built = new List<string>();
        RegisterThree(h.Game, built);

        Assert.Equal(3, h.Game.Scenes.SceneCount);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { "Splash", "Home", "Game Play" }.Select(h.Game.Scenes.IndexOf));
        Assert.Equal("Game Play", h.Game.Scenes.NameOf(2));
        Assert.Equal(-1, h.Game.Scenes.IndexOf("Nowhere"));

        h.Game.Scenes.LoadScene(1);
        Assert.Equal(new[] { "Home" }, built);
        Assert.Equal("Home", h.Game.Scenes.CurrentScene.Name);
        Assert.Equal(1, h.Game.Scenes.CurrentScene.BuildIndex);
        Assert.NotNull(h.Game.Scenes.Find("Home root"));
    }

    [Fact]
    public void Registering_a_name_twice_is_refused()
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Home", _ => { });
        Assert.Throws<InvalidOperationException>(() => h.Game.Scenes.Register("Home", _ => { }));
    }

    [Fact]
    public void Loading_destroys_the_old_scene_s_objects_and_keeps_the_ones_marked_to_survive()
    {
        using var h = new HeadlessGame();
        var journal = new List<string>();
        LifecycleProbe? keeper = null, goner = null;
        h.Game.Scenes.Register("First", g =>
        {
            var kept = SceneObject.Create(g, "kept");
            keeper = kept.AddComponent<LifecycleProbe>(p => { p.Journal = journal; p.Tag = "kept"; });
            SceneObject.Create(g, "kept child", kept);
            // Marking the root takes its child along, which is why the child is looked up in
            // Persistent below.
            kept.DontDestroyOnLoad();
            goner = SceneObject.Create(g, "gone").AddComponent<LifecycleProbe>(p => { p.Journal = journal; p.Tag = "gone"; });
        });
        h.Game.Scenes.Register("Second", g => SceneObject.Create(g, "fresh"));
        h.Game.Scenes.LoadScene("First");
        h.Step();

        h.Game.Scenes.LoadScene("Second");
        h.Step();

        Assert.True(goner!.IsDestroyed);
        Assert.Contains("gone.OnDestroy", journal);
        Assert.False(keeper!.IsDestroyed);
        // The kept object is moved without being disabled on the way.
        Assert.DoesNotContain("kept.OnDisable", journal);
        // One update in each scene: the frame stepped after the first load and the one after the
        // second.
        Assert.Equal(2, keeper.Updates);
        Assert.Same(h.Game.Scenes.Persistent, keeper.SceneObject.Scene);
        Assert.Same(h.Game.Scenes.Persistent, h.Game.Scenes.Find("kept child")!.Scene);
        Assert.NotNull(h.Game.Scenes.Find("fresh"));
        Assert.Null(h.Game.Scenes.Find("gone"));
    }

    [Fact]
    public void Only_root_objects_can_survive_a_load()
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Next", _ => { });
        var parent = h.Create("parent");
        var child = h.Create("child", parent);

        // On a child the call logs a warning and changes nothing, so the child goes with its
        // scene.
        child.DontDestroyOnLoad();

        Assert.True(Log.Contains("DontDestroyOnLoad only works for root objects", LogLevel.Warning));
        h.Game.Scenes.LoadScene("Next");
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void An_async_load_holds_at_nine_tenths_until_activation_is_allowed_then_swaps_scenes()
    {
        using var h = new HeadlessGame();
        RegisterThree(h.Game);
        h.Game.Scenes.LoadScene("Splash");
        var oldRoot = h.Game.Scenes.Find("Splash root")!;
        var completed = 0;
        h.Game.Scenes.LoadFrames = 3;

        var op = h.Game.Scenes.LoadSceneAsync("Home", allowActivation: false);
        op.Completed += _ => completed++;
        var progress = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            h.Step();
            progress.Add(op.Progress);
        }

        // Progress grows by 0.9 / LoadFrames, here 0.3 a frame, and stops at 0.9 after the third.
        // The last tenth is given at activation. Rounding takes out float error in the sums.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f }, progress.Select(p => MathF.Round(p, 3)));
        Assert.False(op.IsDone);
        Assert.True(h.Game.Scenes.IsLoading);
        // The old scene stays current and whole for as long as the load is held.
        Assert.Equal("Splash", h.Game.Scenes.CurrentScene.Name);
        Assert.False(oldRoot.IsDestroyed);

        op.AllowSceneActivation = true;
        h.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Completed has to fire once, not on each frame the operation waited.
        Assert.Equal(1, completed);
        Assert.Equal("Home", h.Game.Scenes.CurrentScene.Name);
        Assert.True(oldRoot.IsDestroyed);
        Assert.False(h.Game.Scenes.IsLoading);
    }

    [Fact]
    public void A_scene_loaded_event_reports_each_activation()
    {
        using var h = new HeadlessGame();
        RegisterThree(h.Game);
        var loaded = new List<string>();
        h.Game.Scenes.SceneLoaded += s => loaded.Add(s.Name);

        h.Game.Scenes.LoadScene("Splash");
        h.Game.Scenes.LoadSceneAsync("Game Play");
        // Waits for the async load, whose activation falls on a later frame, before the events are
        // compared.
        h.Driver.StepUntil(() => !h.Game.Scenes.IsLoading, 10);

        Assert.Equal(new[] { "Splash", "Game Play" }, loaded);
    }

    public static TheoryData<string> UnknownLoads => new() { "now", "async", "async-index", "now-index" };

    [Theory]
    [MemberData(nameof(UnknownLoads))]
    public void Loading_an_unknown_scene_logs_an_error_and_leaves_the_current_scene_alone(string how)
    {
        using var h = new HeadlessGame();
        RegisterThree(h.Game);
        h.Game.Scenes.LoadScene("Home");
        // The log is static, so the name carries the case to keep one row from matching the error
        // of another.
        var name = $"Atlantis {how}";

        switch (how)
        {
            case "now":
                h.Game.Scenes.LoadScene(name);
                break;
            case "async":
                var op = h.Game.Scenes.LoadSceneAsync(name);
                // The operation comes back already done, so a task that waits on it is not left
                // hanging.
                Assert.True(op.IsDone);
                Assert.False(h.Game.Scenes.IsLoading);
                break;
            case "async-index":
                // A load by index has no name to report; the message shows the number after a #
                // instead.
                name = "#42";
                h.Game.Scenes.LoadSceneAsync(42);
                break;
            case "now-index":
                name = "#-1";
                h.Game.Scenes.LoadScene(-1);
                break;
        }
        // A few frames give a wrongly queued load the time to replace the scene before the checks.
        h.Step(3);

        Assert.True(Log.Contains($"Scene '{name}' couldn't be loaded because it has not been added to the build settings", LogLevel.Error));
        Assert.Equal("Home", h.Game.Scenes.CurrentScene.Name);
        Assert.NotNull(h.Game.Scenes.Find("Home root"));
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_the_objects_it_made_before_failing_are_in_the_new_scene()
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Broken", g =>
        {
            SceneObject.Create(g, "made before the fault");
            throw new InvalidOperationException("builder fault 91c2");
        });

        h.Game.Scenes.LoadScene("Broken");
        h.Step();

        Assert.True(Log.Contains("Building scene 'Broken' failed", LogLevel.Error));
        Assert.True(Log.Contains("builder fault 91c2", LogLevel.Error));
        // The failed scene still becomes current: the builder's exception is logged and not passed
        // on to the caller of LoadScene.
        Assert.Equal("Broken", h.Game.Scenes.CurrentScene.Name);
        Assert.NotNull(h.Game.Scenes.Find("made before the fault"));
    }

    /// <summary>
    /// A bare name is matched at any depth, so Label is found two levels below Panel. A path has to
    /// match in full: Panel exists, but Panel/Missing gives null.
    /// </summary>
    [Theory]
    [InlineData("Panel/Button", "Button")]
    [InlineData("Button", "Button")]
    [InlineData("Label", "Label")]
    [InlineData("Panel/Missing", null)]
    [InlineData("Nowhere", null)]
    public void Objects_are_found_by_name_anywhere_or_by_a_path_from_a_root(string query, string? expected)
    {
        using var h = new HeadlessGame();
        var panel = h.Create("Panel");
        h.Create("Button", panel);
        h.Create("Label", h.Create("Inner", panel));

        Assert.Equal(expected, h.Game.Scenes.Find(query)?.Name);
    }
}
