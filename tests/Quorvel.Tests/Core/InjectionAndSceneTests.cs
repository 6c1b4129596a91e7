/*
 * Checks injection, scene loading, single instances, component lookup and reparenting on a
 * headless runtime. The injection and loading tests begin with LoadedHost, which registers "Level"
 * and "Other" and loads the first; they then step frames by hand and look at what is alive and
 * what Client logged. The lookup, reparenting and single-instance tests build their own objects on
 * a bare host instead. Each test disposes the host it gets.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Injection;

namespace Quorvel.Tests.Core;

public class InjectionAndSceneTests
{
    /// <summary>
    /// Empty on purpose: the tests need only its type and identity, as a binding target here and as
    /// a plain component in the lookup test.
    /// </summary>
    sealed class Score : Behaviour { }
    sealed class Session : Behaviour { }

    /// <summary>
    /// The level builder creates this installer's object before the objects it binds, so the search
    /// of the hierarchy has to come after the whole builder has run for both bindings to be found.
    /// </summary>
    sealed class Wiring : Installer
    {
        public override void InstallBindings(Container c)
        {
            c.BindFromHierarchy<Session>();
            c.BindFromHierarchy<Score>();
        }
    }

    sealed class Client : Behaviour
    {
        /// <summary>
        /// Keeps the order of the calls. The tests compare the whole list, so a second injection or
        /// an early start fails them too.
        /// </summary>
        public readonly List<string> Log = new();
        public Session? SessionSeen;
        // Set by the container through the attribute, which the compiler cannot see.
        [Inject] public Score? ScoreField = null;

        /// <summary>
        /// No test calls this and it carries no attribute: the container finds and calls it. It
        /// logs whether ScoreField is already set, which pins the order of fields first, then this
        /// method, then create.
        /// </summary>
        void SetDependancies(Session session, Score score)
        {
            SessionSeen = session;
            Log.Add($"inject score-field-set={ScoreField is not null}");
        }

        protected internal override void OnCreate() => Log.Add("create");
        protected internal override void OnStart() => Log.Add("start");
    }

    /// <summary>
    /// The client sits on a child, so the tests reach it with GetComponentInChildren, and injection
    /// has to go below the root. The builder adds to the root it is handed and captures nothing, so
    /// instances share no objects.
    /// </summary>
    static readonly Template ClientTemplate = new("Client", root => root.CreateChild("Inner").AddComponent<Client>());

    static void BuildLevelScene(Scene scene)
    {
        var rt = scene.Runtime;
        rt.CreateObject("Installer").AddComponent<Wiring>();
        var managers = rt.CreateObject("Managers");
        managers.AddComponent<Session>();
        var hidden = managers.CreateChild("Score");
        // Activity is switched off before Score is added, so Score is already on an inactive
        // object when the container looks for it.
        hidden.SetActive(false); // inactive objects are found by the bindings too
        hidden.AddComponent<Score>();
        rt.CreateObject("Client").AddComponent<Client>();
    }

    /// <summary>
    /// Returns with "Level" active although no frame has run: LoadNow does not wait for a step,
    /// unlike Load. Start calls are still pending, so a test that needs them steps first. The
    /// caller owns the host and must dispose it.
    /// </summary>
    static Engine.Hosting.HeadlessHost LoadedHost()
    {
        var host = TestHost.Create();
        host.Runtime.Scenes.Register("Level", "Game/Scenes/Level", BuildLevelScene);
        // Holds a single object with a name found nowhere else, so finding "Lonely" proves that
        // this builder ran.
        host.Runtime.Scenes.Register("Other", "Game/Scenes/Other", s => s.Runtime.CreateObject("Lonely"));
        Assert.True(host.Runtime.Scenes.LoadNow("Level"));
        return host;
    }

    [Fact]
    public void Scene_behaviours_are_injected_before_creation_and_start_with_inactive_bindings_found()
    {
        using var host = LoadedHost();
        host.Step();
        var client = host.Runtime.ActiveScene.Find<Client>()!;
        // One step is enough for start; injection and create come before it, each once.
        Assert.Equal(new[] { "inject score-field-set=True", "create", "start" }, client.Log);
        // The method's argument is the very component in the scene, not a new Session made by the
        // container.
        Assert.Same(host.Runtime.ActiveScene.Find<Session>(), client.SessionSeen);
        Assert.NotNull(client.ScoreField);
    }

    [Fact]
    public void Template_instances_are_injected_at_their_creation()
    {
        using var host = LoadedHost();
        host.Step();
        var root = host.Runtime.Instantiate(ClientTemplate, new Vector3(1, 2, 3), Quaternion.Identity);
        var client = root.GetComponentInChildren<Client>()!;
        // No step follows Instantiate, so injection and create must have happened inside that
        // call, and "start" is still missing from the log.
        Assert.Equal(new[] { "inject score-field-set=True", "create" }, client.Log);
        Assert.Equal(new Vector3(1, 2, 3), root.Position);
        Assert.Equal("Client", root.Name);
    }

    [Fact]
    public void Each_instance_of_a_template_is_a_fresh_hierarchy()
    {
        using var host = LoadedHost();
        var a = host.Runtime.Instantiate(ClientTemplate);
        var b = host.Runtime.Instantiate(ClientTemplate);
        // Neither instance needs a step here, since the components exist as soon as Instantiate
        // returns.
        Assert.NotSame(a.GetComponentInChildren<Client>(), b.GetComponentInChildren<Client>());
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_and_keeps_survivors()
    {
        using var host = LoadedHost();
        var keeper = host.Runtime.CreateObject("Keeper");
        // Exempts this object from the clean-up at a scene change; the client below has no such
        // mark and shows the other outcome.
        keeper.SurviveLoads();
        // Taken before the load, because afterwards the active scene no longer has a client to
        // find.
        var client = host.Runtime.ActiveScene.Find<Client>()!;
        host.Runtime.Scenes.Load("Game/Scenes/Other"); // by path
        // Load only records the request: the old scene stays active for the rest of the current
        // frame, and the step below makes the change.
        Assert.Equal("Level", host.Runtime.Scenes.ActiveSceneName);
        host.Step();
        Assert.Equal("Other", host.Runtime.Scenes.ActiveSceneName);
        Assert.False(client.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.NotNull(host.Runtime.ActiveScene.FindObject("Lonely"));
    }

    [Fact]
    public void Reload_builds_the_active_scene_afresh()
    {
        using var host = LoadedHost();
        var first = host.Runtime.ActiveScene.Find<Client>()!;
        // Returns true once the request is accepted; the rebuild itself waits for the step, so the
        // first client must be fetched before it.
        Assert.True(host.Runtime.Scenes.Reload());
        host.Step();
        var second = host.Runtime.ActiveScene.Find<Client>()!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_becomes_active_when_done()
    {
        using var host = LoadedHost();
        var op = host.Runtime.Scenes.LoadAsync("Other")!;
        // Has to be set before the first step, or the load could complete and switch scenes while
        // the test is still checking its progress.
        op.AllowActivation = false;
        host.Step(10);
        Assert.False(op.IsDone);
        // Progress rests at 0.9 while activation is held back, however many frames pass, so
        // waiting for 1 before allowing activation would never end. The last argument is the
        // number of decimals compared.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal("Level", host.Runtime.Scenes.ActiveSceneName);
        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Other", host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_scene_is_refused_and_nothing_changes()
    {
        using var host = LoadedHost();
        Assert.False(host.Runtime.Scenes.Load("Nowhere"));
        // The step would carry out a queued load, so the unchanged name shows that the refused one
        // left nothing behind.
        host.Step();
        Assert.Equal("Level", host.Runtime.Scenes.ActiveSceneName);
    }

    sealed class Service : Behaviour
    {
        /// <summary>
        /// Runs inside AddComponent on an active object, so the registration is in place before any
        /// step.
        /// </summary>
        protected internal override void OnCreate() => SingleInstance<Service>.Register(this);
    }

    /// <summary>
    /// The registered instance is static state that outlives a host. Service is private to this
    /// class and used by this test alone, so no other test can fill the place first.
    /// </summary>
    [Fact]
    public void The_first_single_instance_stays_a_later_one_removes_itself_and_a_destroyed_one_is_gone()
    {
        using var host = TestHost.Create();
        var first = host.Runtime.CreateObject("First").AddComponent<Service>();
        var second = host.Runtime.CreateObject("Second").AddComponent<Service>();
        host.Step();
        Assert.Same(first, SingleInstance<Service>.Instance);
        // Registering while another instance holds the place costs the newcomer its whole object,
        // not just the component; this is checked after a step, since destruction ends with the
        // frame.
        Assert.False(second.Object.IsAlive);
        host.Runtime.Destroy(first.Object);
        host.Step();
        // Destroying the holder frees the place, which lets the third service take it at once,
        // without a step.
        Assert.Null(SingleInstance<Service>.Instance);
        var third = host.Runtime.CreateObject("Third").AddComponent<Service>();
        Assert.Same(third, SingleInstance<Service>.Instance);
    }

    /// <summary>
    /// The tree is Root &gt; Mid (s1) &gt; Leaf (s2, s3), with Leaf inactive. The expected arrays
    /// also fix the order: parents before children, and components of one object in the order they
    /// were added.
    /// </summary>
    [Fact]
    public void Component_lookup_covers_children_ancestors_and_inactive_objects_on_request()
    {
        using var host = TestHost.Create();
        var root = host.Runtime.CreateObject("Root");
        var mid = root.CreateChild("Mid");
        var leaf = mid.CreateChild("Leaf");
        var s1 = mid.AddComponent<Score>();
        var s2 = leaf.AddComponent<Score>();
        var s3 = leaf.AddComponent<Score>();
        leaf.SetActive(false);
        Assert.Same(s1, root.GetComponentInChildren<Score>());
        Assert.Equal(new[] { s1 }, root.GetComponentsInChildren<Score>());
        Assert.Equal(new[] { s1, s2, s3 }, root.GetComponentsInChildren<Score>(includeInactive: true));
        // A query on the object itself ignores activity, unlike the searches through children and
        // parents.
        Assert.Equal(new[] { s2, s3 }, leaf.GetComponents<Score>());
        Assert.Same(s1, leaf.GetComponentInParent<Score>()); // the inactive leaf itself is passed over
        Assert.Same(s2, leaf.GetComponentInParent<Score>(includeInactive: true));
        // The search upwards begins at the object it is called on, so Mid finds its own score.
        Assert.Same(s1, mid.GetComponentInParent<Score>());
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_on_request()
    {
        using var host = TestHost.Create();
        var a = host.Runtime.CreateObject("A");
        a.Position = new Vector3(10, 0, 0);
        a.Rotation = MathX.Euler(0, 90, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var o = host.Runtime.CreateObject("O");
        o.Position = new Vector3(1, 2, 3);
        o.SetParent(a, keepWorld: true);
        // The tolerance takes up float error from going into the turned and scaled parent space
        // and back.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), o.Position) < 1e-4f);
        // Under a parent of scale 2 the local scale has to become 0.5 for the world scale to stay
        // 1.
        Assert.True(Vector3.Distance(Vector3.One, o.LossyScale) < 1e-4f);
        var p = host.Runtime.CreateObject("P");
        p.LocalPosition = new Vector3(0, 0, 1);
        p.SetParent(a, keepWorld: false);
        // Forward of a parent turned 90 degrees about y is +x; local z of 1 at scale 2 lands 2 units along it.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), p.Position) < 1e-4f);
        // P is already a child of A, so this would close a loop in the hierarchy; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(p));
    }
}
