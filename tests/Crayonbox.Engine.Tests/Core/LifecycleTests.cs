/*
 * Checks the order in which components get Awake, OnEnable, Start, Update, LateUpdate, OnDisable
 * and OnDestroy, and which calls are left out for inactive, disabled or destroyed ones.
 * LifecycleProbe components write tagged entries such as a.Awake into a shared journal; a test
 * changes the object tree between or during frames and compares the journal. Waking needs no frame
 * step, while Start comes with the next one.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the journal starts empty.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// The journal and tag are set in the configure callback, which runs before Awake; set after
    /// AddComponent returns, they would come too late to catch Awake and OnEnable.
    /// </summary>
    private LifecycleProbe Probe(SceneObject o, string tag) =>
        o.AddComponent<LifecycleProbe>(p => { p.Journal = _journal; p.Tag = tag; });

    /// <summary>
    /// Fails with the whole journal in the message when the entry is missing, so that -1 cannot
    /// slip into an order comparison as the smallest index.
    /// </summary>
    private static int IndexOf(List<string> journal, string entry)
    {
        var i = journal.IndexOf(entry);
        Assert.True(i >= 0, $"'{entry}' was never called; journal: {string.Join(", ", journal)}");
        return i;
    }

    [Fact]
    public void A_built_scene_wakes_everything_before_anything_starts_and_starts_before_the_first_update()
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Lifecycle", g =>
        {
            var a = SceneObject.Create(g, "a");
            Probe(a, "a");
            Probe(SceneObject.Create(g, "b", a), "b");
        });
        h.Game.Scenes.LoadScene("Lifecycle");

        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, _journal);

        h.Step();
        // The phases go across the tree one at a time: both Starts, then both Updates, then both
        // LateUpdates, the parent ahead of the child.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, _journal);

        _journal.Clear();
        h.Step();
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, _journal);
    }

    [Fact]
    public void Fields_set_by_the_configure_callback_are_seen_in_Awake()
    {
        using var h = new HeadlessGame();
        string? seenInAwake = null;
        h.Create("o").AddComponent<AwakeReader>(c => { c.Setting = "from the builder"; c.Report = s => seenInAwake = s; });
        Assert.Equal("from the builder", seenInAwake);
    }

    private sealed class AwakeReader : Component
    {
        /// <summary>
        /// Awake would report this value if it ran before the callback.
        /// </summary>
        public string Setting = "default";
        public Action<string>? Report;
        protected internal override void Awake() => Report?.Invoke(Setting);
    }

    [Fact]
    public void A_component_on_an_inactive_object_sleeps_until_the_object_is_activated()
    {
        using var h = new HeadlessGame();
        var o = h.Create("o");
        o.SetActive(false);
        Probe(o, "p");
        h.Step(2);
        Assert.Empty(_journal);

        o.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, _journal);
        h.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, _journal);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_wakes_when_the_parent_is_activated()
    {
        using var h = new HeadlessGame();
        var parent = h.Create("parent");
        parent.SetActive(false);
        var child = h.Create("child", parent);
        Probe(child, "c");
        // The child's own flag was not touched; it is the parent that makes it inactive.
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(_journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, _journal);
    }

    [Fact]
    public void Deactivating_calls_OnDisable_down_the_tree_and_stops_updates_and_reactivating_enables_without_a_second_start()
    {
        using var h = new HeadlessGame();
        var parent = h.Create("parent");
        var child = h.Create("child", parent);
        var p = Probe(parent, "p");
        var c = Probe(child, "c");
        h.Step();
        _journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, _journal);
        h.Step(3);
        // Both counts stay at the one update made before the parent was switched off, three frames
        // earlier.
        Assert.Equal(1, p.Updates);
        Assert.Equal(1, c.Updates);

        _journal.Clear();
        parent.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, _journal);
    }

    [Fact]
    public void A_child_that_is_inactive_itself_stays_asleep_when_its_parent_toggles()
    {
        using var h = new HeadlessGame();
        var parent = h.Create("parent");
        var child = h.Create("child", parent);
        child.SetActive(false);
        Probe(child, "c");

        // The child's own inactive flag outlasts the parent's toggle, so not even Awake may come.
        parent.SetActive(false);
        parent.SetActive(true);
        h.Step();

        Assert.Empty(_journal);
    }

    [Fact]
    public void Disabling_a_component_calls_OnDisable_and_skips_its_updates_while_its_neighbours_go_on()
    {
        using var h = new HeadlessGame();
        var o = h.Create("o");
        var a = Probe(o, "a");
        var b = Probe(o, "b");
        h.Step();

        a.Enabled = false;
        Assert.Equal("a.OnDisable", _journal[^1]);
        h.Step(2);
        Assert.Equal(1, a.Updates);
        // One update before the switch plus two after it; the disabled neighbour stays at 1.
        Assert.Equal(3, b.Updates);

        a.Enabled = true;
        Assert.Equal("a.OnEnable", _journal[^1]);
        h.Step();
        Assert.Equal(2, a.Updates);
        // The journal was not cleared in this test, so a second Start on re-enabling would be
        // counted here.
        Assert.Single(_journal, e => e == "a.Start");
    }

    [Fact]
    public void A_component_added_during_Update_wakes_at_once_and_starts_and_updates_from_the_next_frame()
    {
        using var h = new HeadlessGame();
        var o = h.Create("o");
        LifecycleProbe? added = null;
        Probe(o, "host").OnUpdate = self =>
        {
            // The check keeps the host from adding another probe in its second update.
            if (added == null) added = Probe(self.SceneObject, "late");
        };
        h.Step();
        // The late probe wakes inside the host's Update but misses the LateUpdate of that frame
        // too.
        Assert.Equal(new[] { "host.Start", "host.Update", "late.Awake", "late.OnEnable", "host.LateUpdate" },
            _journal.Where(e => e != "host.Awake" && e != "host.OnEnable"));
        Assert.Equal(0, added!.Updates);

        h.Step();
        Assert.True(IndexOf(_journal, "late.Start") < IndexOf(_journal, "late.Update"));
        Assert.Equal(1, added.Updates);
    }

    [Fact]
    public void Destroying_an_object_disables_its_whole_tree_before_anything_is_destroyed()
    {
        using var h = new HeadlessGame();
        var parent = h.Create("parent");
        var child = h.Create("child", parent);
        var grandchild = h.Create("grandchild", child);
        Probe(parent, "p");
        Probe(child, "c");
        Probe(grandchild, "g");
        h.Step();
        _journal.Clear();

        parent.Destroy();

        var disables = new[] { "p.OnDisable", "c.OnDisable", "g.OnDisable" }.Select(e => IndexOf(_journal, e)).ToArray();
        var destroys = new[] { "p.OnDestroy", "c.OnDestroy", "g.OnDestroy" }.Select(e => IndexOf(_journal, e)).ToArray();
        // The last disable has to come before the first destroy; the order within each group is
        // left open.
        Assert.True(disables.Max() < destroys.Min(), string.Join(", ", _journal));
        // Three disables and three destroys and nothing else; the same count after another frame
        // shows that destroyed probes get no further calls.
        Assert.Equal(6, _journal.Count);
        Assert.True(parent.IsDestroyed && child.IsDestroyed && grandchild.IsDestroyed);
        Assert.DoesNotContain(parent, h.Game.Scenes.CurrentScene.Roots);

        h.Step();
        Assert.Equal(6, _journal.Count);
    }

    [Fact]
    public void Removing_one_component_disables_then_destroys_only_that_component()
    {
        using var h = new HeadlessGame();
        var o = h.Create("o");
        var a = Probe(o, "a");
        var b = Probe(o, "b");
        _journal.Clear();

        a.Destroy();

        // The probe has been woken but not started, as no frame has run, and that is enough for it
        // to get both calls.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, _journal);
        Assert.True(a.IsDestroyed);
        Assert.Same(b, o.GetComponent<LifecycleProbe>());
        h.Step();
        Assert.Equal(0, a.Updates);
        Assert.Equal(1, b.Updates);
    }

    [Fact]
    public void An_object_destroyed_before_it_ever_woke_gets_no_OnDisable_or_OnDestroy()
    {
        using var h = new HeadlessGame();
        var o = h.Create("o");
        o.SetActive(false);
        // Added while the object is inactive, so Awake has not run and there is nothing to undo.
        Probe(o, "p");

        o.Destroy();

        Assert.Empty(_journal);
    }

    [Fact]
    public void An_object_destroyed_during_an_earlier_component_s_update_gets_no_update_that_frame()
    {
        using var h = new HeadlessGame();
        var killer = h.Create("killer");   // roots update in creation order: the killer goes first
        var victim = h.Create("victim");
        var v = Probe(victim, "v");
        Probe(killer, "k").OnUpdate = _ => victim.Destroy();
        h.Step();

        Assert.Equal(0, v.Updates);
        Assert.DoesNotContain("v.Update", _journal);
        Assert.DoesNotContain("v.LateUpdate", _journal);
        // The victim woke when its probe was added, so it does get OnDestroy even though it never
        // updated.
        Assert.Contains("v.OnDestroy", _journal);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_other_components_still_update_and_late_update()
    {
        using var h = new HeadlessGame();
        var o = h.Create("o");
        var bad = Probe(o, "bad");
        bad.ThrowInUpdate = new InvalidOperationException("boom in update 7f3a");
        var good = Probe(h.Create("other"), "good");

        h.Step(2);

        Assert.True(Log.Contains("LifecycleProbe on 'o': InvalidOperationException: boom in update 7f3a", LogLevel.Error));
        // A count of 2 shows that the throw in the first frame did not take the component out of
        // the loop, and that the probe counts an update that throws.
        Assert.Equal(2, bad.Updates);
        Assert.Equal(2, good.Updates);
        Assert.Equal(2, _journal.Count(e => e == "bad.LateUpdate"));
    }
}
