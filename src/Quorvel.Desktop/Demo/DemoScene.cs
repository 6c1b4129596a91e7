/*
 * Builds a small showcase scene entirely in code. Build creates the camera, light, ground, props
 * and actors through the scene's runtime, then hands over to BuildUi for the overlay. Nothing
 * moves during the build: the private behaviours attached there do their work later, in OnStart
 * and OnFrame. The walker ties several pieces together, since Patrol only picks destinations,
 * NavAgent does the walking, and the surface it walks on comes from the bake in DemoNavigation.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Desktop.Demo;

/// <summary>
/// The engine demo: lit primitives, bodies dropping onto a table, a walker going round a wall on the baked walkable
/// surface, a particle stream, a button and a fill bar. It proves the window, light, physics, navigation and text
/// without any of the game's rules; <c>--scene Demo</c> opens it.
/// </summary>
public static class DemoScene
{
    /// <summary>The name the demo is registered under.</summary>
    public const string Name = "Demo";

    /// <summary>Registers the demo on <paramref name="runtime"/>'s scenes, beside the game's own.</summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Path, Build);

    /// <summary>The demo's scene path.</summary>
    public const string Path = "Demo/Scenes/DemoScene";

    /// <summary>
    /// Passed to the scene registry as the builder for this scene. It uses the scene only to reach
    /// its runtime, and each object is created through that runtime.
    /// </summary>
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Position = new Vector3(0, 7, -9);
        cam.LookAt(new Vector3(0, 0.5f, 0));
        cam.AddComponent<Camera>(c => c.FieldOfView = 55f);

        var sun = rt.CreateObject("Sun");
        sun.Rotation = MathX.Euler(50, 30, 0);
        sun.AddComponent<DirectionalLight>();

        var grass = new Material("Grass", Color.FromHex("#7BC950"));
        var dirt = new Material("Dirt", Color.FromHex("#B07A4A"));
        var ground = rt.CreateObject("Ground");
        ground.LocalScale = new Vector3(8, 1, 8);
        // With a one-unit cube, a height of 1 centred at -0.5 puts the top face at y = 0. The
        // heights of the props below count from that, such as the wall, 1 high and centred at 0.5.
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.Tag = "Ground";
        // The bake in DemoNavigation selects by this layer, so the two must stay in step.
        ground.Layer = Layers.Ground;
        MeshRenderer.Attach(ground, Primitives.CubeMesh, grass, castShadow: false);
        ground.AddComponent<BoxCollider>();

        // The red box is a wall the walker has to go round: solid for bodies, a hole in the walkable surface.
        var wall = Add(rt, "Box", Primitives.CubeMesh, new Material("Red", Color.FromHex("#F25F5C")), new Vector3(-1.2f, 0.5f, -0.3f), new Vector3(1f, 1f, 2.6f));
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<NavObstacle>(o => o.Size = Vector3.One);
        Add(rt, "Ball", Primitives.SphereMesh, new Material("Blue", Color.FromHex("#4D9DE0")), new Vector3(0, 0.6f, 1), new Vector3(1.2f));
        Add(rt, "Trunk", Primitives.CylinderMesh, dirt, new Vector3(2, 0.5f, 0), new Vector3(0.5f, 1f, 0.5f));
        Add(rt, "Crown", Primitives.ConeMesh, new Material("Leaves", Color.FromHex("#3BB273")), new Vector3(2, 1.6f, 0), new Vector3(1.4f, 1.4f, 1.4f));
        Add(rt, "Pill", Primitives.CapsuleMesh, new Material("Yellow", Color.FromHex("#FFE066")), new Vector3(0, 1f, -2), new Vector3(0.6f));
        var spinner = Add(rt, "Spinner", Primitives.CubeMesh, new Material("Purple", Color.FromHex("#9B5DE5")), new Vector3(-2, 1.6f, 2), new Vector3(0.7f));
        spinner.AddComponent<Spin>();

        var walker = Add(rt, "Walker", Primitives.CapsuleMesh, new Material("White", Color.FromHex("#FFFFFF")), new Vector3(-3f, 0.35f, -0.3f), new Vector3(0.35f));
        walker.AddComponent<NavAgent>(a => { a.Speed = 1.6f; a.StoppingDistance = 0.1f; });
        // Both points lie on z = -0.3, and the wall covers x from -1.7 to -0.7 there, so the
        // straight line between them is blocked and the agent has to find a way round. Moving the
        // wall or the points can lose that.
        walker.AddComponent<Patrol>(p => { p.A = new Vector3(-3f, 0, -0.3f); p.B = new Vector3(0.6f, 0, -0.3f); });

        var dropper = rt.CreateObject("Dropper");
        dropper.AddComponent<Dropper>();

        var burst = rt.CreateObject("Burst");
        // The tip of the crown: its centre at 1.6 plus half its height of 1.4 gives 2.3.
        burst.Position = new Vector3(2, 2.3f, 0);
        burst.AddComponent<ParticleBurst>(b =>
        {
            b.Count = 40; b.StartColor = Color.FromHex("#FFD23F"); b.MinSpeed = 1.5f; b.MaxSpeed = 3.5f;
            b.Lifetime = 1.2f; b.Size = 0.12f; b.Looping = true; b.EmissionRate = 30f;
        });

        rt.CreateObject("Navigation").AddComponent<DemoNavigation>();
        BuildUi(rt);
    }

    /// <summary>Bakes the walkable surface once the ground exists.</summary>
    sealed class DemoNavigation : Behaviour
    {
        /// <summary>
        /// The mask has a single bit set, so only the ground's layer is asked for.
        /// </summary>
        protected internal override void OnStart() => NavSurface.Bake(Runtime, 1 << Layers.Ground, 0.25f);
    }

    /// <summary>Walks the agent back and forth between two points on either side of the wall.</summary>
    sealed class Patrol : Behaviour
    {
        public Vector3 A, B;
        /// <summary>
        /// Starts false and is flipped before use, so the first trip goes to B; the walker is
        /// created at A's x and z.
        /// </summary>
        bool _toB;
        NavAgent? _agent;

        protected internal override void OnStart() => _agent = Object.GetComponent<NavAgent>();

        protected internal override void OnFrame()
        {
            if (_agent is null) return;
            // Having no path counts as having arrived, which starts the first trip and asks again,
            // for the other point, whenever a path is missing. The extra 0.05 makes arrival
            // register at 0.15 for a stopping distance of 0.1, so an agent that halts slightly
            // short still turns back.
            if (!_agent.HasPath || _agent.RemainingDistance <= _agent.StoppingDistance + 0.05f)
            {
                _toB = !_toB;
                _agent.SetDestination(_toB ? B : A);
            }
        }
    }

    /// <summary>Drops a coloured body from the sky every second, and clears the oldest so the table never fills.</summary>
    sealed class Dropper : Behaviour
    {
        static readonly Color[] Colors = { Color.FromHex("#4D9DE0"), Color.FromHex("#E15554"), Color.FromHex("#E1BC29"), Color.FromHex("#3BB273"), Color.FromHex("#7768AE") };
        readonly Queue<SceneObject> _dropped = new();
        float _next;
        int _n;

        protected internal override void OnFrame()
        {
            if (Time.Time < _next) return;
            // Counted from this drop rather than from the time it was due, so a long frame delays
            // later drops instead of releasing several to catch up. The interval is 0.8 seconds.
            _next = Time.Time + 0.8f;
            var o = Runtime.CreateObject($"Drop{_n}");
            bool ball = _n % 2 == 0;
            o.Position = new Vector3(Random.Range(-0.5f, 1.5f), 6f, Random.Range(0.8f, 2.2f));
            o.Rotation = MathX.Euler(Random.Range(0f, 90f), Random.Range(0f, 90f), 0);
            o.LocalScale = new Vector3(0.5f);
            // Five colours against two alternating shapes: drop 0 is a ball in the first colour,
            // drop 5 a cube in the same one, and the pairing repeats after ten.
            var mat = new Material("Drop", Colors[_n % Colors.Length]);
            MeshRenderer.Attach(o, ball ? Primitives.SphereMesh : Primitives.CubeMesh, mat);
            if (ball) o.AddComponent<SphereCollider>(); else o.AddComponent<BoxCollider>();
            o.AddComponent<Body>(b => b.Mass = 1f);
            _dropped.Enqueue(o);
            // The queue holds drops oldest first. The thirteenth pushes out Drop0, so 12 remain
            // and each lasts about 9.6 seconds.
            if (_dropped.Count > 12) Runtime.Destroy(_dropped.Dequeue());
            _n++;
        }
    }

    static void BuildUi(Runtime rt)
    {
        var canvas = Ui.ScreenCanvas(rt, "Demo Canvas");
        var title = Ui.Text(canvas.Object, "Title", "QUORVEL", 64f, Color.White, bold: true);
        // Offsets run upwards from the anchor, so items at the top use negative y and those at the
        // bottom positive.
        title.Object.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -70), new Vector2(500, 90));
        title.OutlineColor = Color.FromHex("#2B4162");
        title.OutlineWidth = 3f;
        var subtitle = Ui.Text(canvas.Object, "Subtitle", "Engine demo: light, shapes, text", 26f, Color.FromHex("#2B4162"));
        subtitle.Object.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -150), new Vector2(500, 40));

        var barBack = Ui.Image(canvas.Object, "Bar", Color.FromHex("#2B416280"), cornerRadius: 14f);
        barBack.Object.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 230), new Vector2(360, 28));
        var fill = Ui.Image(barBack.Object, "Fill", Color.FromHex("#FFD23F"), cornerRadius: 14f);
        // The fill is a child of the bar, so it follows the bar's size with an inset of 3 on each
        // side.
        fill.Object.GetComponent<UiRect>()!.Stretch(3, 3, 3, 3);
        fill.FillKind = UiFill.Horizontal;
        fill.Fill = 0.35f;

        var button = Ui.Button(canvas.Object, "Start", "TAP ME", Color.FromHex("#3BB273"), new Vector2(300, 96), fontSize: 40f);
        button.Object.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 100), new Vector2(300, 96));
        // Clicks take the bar from 0.35 to 0.6, 0.85 and then 1, where Min caps it. The next click
        // empties it, and from there it climbs in even quarters.
        button.AddClickHandler(() => fill.Fill = fill.Fill >= 1f ? 0f : MathF.Min(1f, fill.Fill + 0.25f));
    }

    /// <summary>
    /// Attaches a renderer but adds no collider, so a prop that bodies should hit needs one added
    /// to the returned object, as the wall does.
    /// </summary>
    static SceneObject Add(Runtime rt, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var o = rt.CreateObject(name);
        o.Position = pos;
        o.LocalScale = scale;
        MeshRenderer.Attach(o, mesh, mat);
        return o;
    }

    sealed class Spin : Behaviour
    {
        /// <summary>
        /// Scaling by the frame's duration keeps the turn at 90 per second whatever the frame rate,
        /// for example 1.5 in a frame of 1/60 second.
        /// </summary>
        protected internal override void OnFrame() => Object.Rotate(new Vector3(0, 1, 0), 90f * Time.DeltaTime, world: true);
    }
}
