/*
 * Checks when component callbacks run as objects are added, hidden, moved, paused and destroyed,
 * and how objects are found, built from templates and carried over a scene load. Most tests step
 * the engine by hand and read back the calls that a Recorder noted. Adding to a visible object
 * runs created and enabled at once, while started and update wait for a step. Destroy only marks
 * an object: it still updates in the next step and goes at the end of it.
 */
using Valto;

namespace Valto.Platform.Tests;

[Collection(EngineCollection.Name)]
public class LifecycleTests : EngineFixture
{
    /// <summary>
    /// Notes each callback by name, in the order received. The instance list serves tests about one
    /// component, and the shared list shows the order between several objects.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Null except while a test collects from several recorders. It is static and outlives the
        /// test, so whoever sets it must clear it again.
        /// </summary>
        public static List<string>? Shared;
        public string Tag = "";
        void Note(string s) { Calls.Add(s); Shared?.Add(Tag + s); }
        protected internal override void OnCreated() => Note("created");
        protected internal override void OnEnabled() => Note("enabled");
        protected internal override void OnStarted() => Note("started");
        protected internal override void OnUpdate() => Note("update");
        protected internal override void OnDisabled() => Note("disabled");
        protected internal override void OnPauseChanged(bool paused) => Note(paused ? "paused" : "resumed");
        protected internal override void OnDestroyed() => Note("destroyed");
    }

    [Fact]
    public void Component_lifecycle_runs_in_order_created_enabled_started_updates_pause_disabled_destroyed()
    {
        var obj = new SceneObject("a");
        var r = obj.Add<Recorder>();
        // Both calls have been made by the time Add returns, before any step.
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);
        Engine.Step(Frame);
        Engine.Step(Frame);
        // Pausing and resuming between steps notifies the component without costing a frame, so
        // both notes fall between the second and third update.
        Engine.SetPaused(true);
        Engine.SetPaused(false);
        obj.Destroy();
        Assert.False(obj.IsDestroyed); // end of frame
        Engine.Step(Frame);
        Assert.True(obj.IsDestroyed);
        // One more step after the end proves that a destroyed component gets no further calls.
        Engine.Step(Frame);
        Assert.Equal(new[] { "created", "enabled", "started", "update", "update", "paused", "resumed", "update", "disabled", "destroyed" }, r.Calls);
    }

    [Fact]
    public void Hidden_parent_defers_creation_and_hides_children_in_hierarchy()
    {
        var parent = new SceneObject("parent");
        parent.Hide();
        var child = new SceneObject("child", parent);
        var r = child.Add<Recorder>();
        Assert.Empty(r.Calls);
        // IsVisibleSelf is the object's own flag, and IsVisible also takes the parents into
        // account. A child of a hidden parent is thus visible by itself but not in the hierarchy.
        Assert.True(child.IsVisibleSelf);
        Assert.False(child.IsVisible);
        Engine.Step(Frame);
        Assert.Empty(r.Calls);

        parent.Show();
        // Show runs the postponed callbacks itself; no step is needed until started and update.
        Assert.Equal(new[] { "created", "enabled" }, r.Calls);
        Engine.Step(Frame);
        parent.Hide();
        Engine.Step(Frame);
        Assert.Equal(new[] { "created", "enabled", "started", "update", "disabled" }, r.Calls);

        // Moving the child to the root makes it visible again.
        child.Detach();
        Assert.True(child.IsVisible);
        // The last note was "disabled" until now, so Detach itself must have enabled the
        // component, again without a step.
        Assert.Equal("enabled", r.Calls[^1]);
    }

    [Fact]
    public void Destroy_takes_children_at_end_of_frame_parents_first()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var grandchild = new SceneObject("grandchild", child);
        Recorder.Shared = new List<string>();
        // The finally clause empties the static list even when an assertion fails, so recorders in
        // later tests do not write into it.
        try
        {
            // The tag is set before the component is added, because "created" is noted during Add
            // and would otherwise carry no prefix.
            root.Add(new Recorder { Tag = "root:" });
            grandchild.Add(new Recorder { Tag = "gc:" });
            root.Destroy();
            Engine.Step(Frame);
            Assert.True(child.IsDestroyed);
            Assert.True(grandchild.IsDestroyed);
            Assert.DoesNotContain(root, Engine.RootObjects);
            // Started and update run together object by object, not as two passes over the scene.
            // Then each object is disabled and destroyed before its descendants are.
            Assert.Equal(new[] { "root:created", "root:enabled", "gc:created", "gc:enabled", "root:started", "root:update", "gc:started", "gc:update",
                "root:disabled", "root:destroyed", "gc:disabled", "gc:destroyed" }, Recorder.Shared);
        }
        finally { Recorder.Shared = null; }
    }

    [Fact]
    public void Scene_load_destroys_all_but_objects_kept_across_scenes()
    {
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild", kept);
        keptChild.KeepAcrossScenes(); // applies to the root
        var dropped = new SceneObject("dropped");
        Scenes.Register("test-scene-2", () => new SceneObject("fresh"));

        // No step follows: unlike Destroy, a scene load has removed the old objects and built the
        // new ones by the time it returns.
        Engine.LoadScene("test-scene-2");

        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.NotNull(Engine.FindObject("fresh"));
        Assert.Equal("test-scene-2", Engine.ActiveSceneName);
    }

    /// <summary>
    /// The number tells which marker a search returned.
    /// </summary>
    sealed class Marker : Component { public int Id; }

    [Fact]
    public void Finds_components_on_object_in_children_in_parents_and_globally()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", a);
        var hidden = new SceneObject("hidden", root);
        hidden.Add<Marker>().Id = 9;
        hidden.Hide();
        b.Add<Marker>().Id = 2;

        // Get looks at the object alone; the marker two levels down does not count.
        Assert.Null(root.Get<Marker>());
        Assert.Equal(2, root.GetInChildren<Marker>()!.Id);
        // The search upwards begins with the object itself, so b finds its own marker. From a it
        // only goes up, and never sees the one on its child.
        Assert.Equal(2, b.GetInParents<Marker>()!.Id);
        Assert.Null(a.GetInParents<Marker>());
        Assert.Equal(2, Engine.Find<Marker>()!.Id);
        // The marker on the hidden object is left out unless includeHidden is passed, hence one
        // result here and two below.
        Assert.Single(Engine.FindAll<Marker>());
        Assert.Equal(2, Engine.FindAll<Marker>(includeHidden: true).Count);
        Assert.Same(b, root.FindChild("a/b"));
        Assert.Same(b, Engine.FindObject("b"));
    }

    [Fact]
    public void Templates_build_fresh_objects_under_a_parent_keeping_local_placement()
    {
        // The function runs for each Instantiate and builds the tile without a parent. The tile is
        // then put under the given one, and its anchored position must still be (5, 6).
        var template = Templates.Register("test-tile", () =>
        {
            var o = new SceneObject("tile");
            o.Rect.Size = new System.Numerics.Vector2(40, 40);
            o.Rect.AnchoredPosition = new System.Numerics.Vector2(5, 6);
            o.Add<Marker>().Id = 1;
            return o;
        });
        var parent = new SceneObject("parent");

        var first = template.Instantiate(parent);
        var second = Templates.Instantiate("test-tile", parent)!;

        Assert.NotSame(first, second);
        Assert.Same(parent, first.Parent);
        Assert.Equal(new System.Numerics.Vector2(5, 6), second.Rect.AnchoredPosition);
        Assert.NotNull(second.Get<Marker>());
        // An unknown name gives null, not an exception.
        Assert.Null(Templates.Instantiate("no-such-template"));
        Assert.Same(template, Templates.Load("test-tile"));
    }

    /// <summary>
    /// Counts before it throws, so the count shows whether the engine calls it again after a
    /// failure.
    /// </summary>
    sealed class Thrower : Component
    {
        public int Updates;
        protected internal override void OnUpdate() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_frame_goes_on()
    {
        var t = new SceneObject("t").Add<Thrower>();
        var r = new SceneObject("r").Add<Recorder>();
        // Both counts must reach 2: the exception neither stops the other component in the same
        // frame nor keeps the failing one from being updated in the next.
        Engine.StepFrames(2);
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, r.Calls.Count(c => c == "update"));
    }
}
