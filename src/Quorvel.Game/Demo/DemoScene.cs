/*
 * Fills a given scene from code with a camera, a sun, a ground slab, a few coloured shapes and a
 * small screen interface. Build creates the world objects through the scene's runtime, using Add
 * for the shapes, and then calls BuildUi for the canvas. Afterwards two things keep it changing:
 * Spin turns one cube every frame, and the button's click handler moves the bar.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.Game;

/// <summary>A small scene of lit primitives shown until the gameplay scene exists: it proves the window, light and text.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        // Position is set before LookAt, because the direction to the target depends on where the
        // camera stands.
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
        // For a cube one unit high, a centre at -0.5 puts the top face at y = 0, the level the
        // shapes' heights are chosen for: the box, of scale 1, is centred at 0.5.
        ground.Position = new Vector3(0, -0.5f, 0);
        MeshRenderer.Attach(ground, Primitives.CubeMesh, grass, castShadow: false);

        Add(rt, "Box", Primitives.CubeMesh, new Material("Red", Color.FromHex("#F25F5C")), new Vector3(-2, 0.5f, 0), Vector3.One);
        Add(rt, "Ball", Primitives.SphereMesh, new Material("Blue", Color.FromHex("#4D9DE0")), new Vector3(0, 0.6f, 1), new Vector3(1.2f));
        Add(rt, "Trunk", Primitives.CylinderMesh, dirt, new Vector3(2, 0.5f, 0), new Vector3(0.5f, 1f, 0.5f));
        // Shares x and z with the trunk. With unit meshes the trunk ends at y = 1 and the crown
        // spans 0.9 to 2.3, so they overlap by 0.1 and leave no gap.
        Add(rt, "Crown", Primitives.ConeMesh, new Material("Leaves", Color.FromHex("#3BB273")), new Vector3(2, 1.6f, 0), new Vector3(1.4f, 1.4f, 1.4f));
        Add(rt, "Pill", Primitives.CapsuleMesh, new Material("Yellow", Color.FromHex("#FFE066")), new Vector3(0, 1f, -2), new Vector3(0.6f));
        var spinner = Add(rt, "Spinner", Primitives.CubeMesh, new Material("Purple", Color.FromHex("#9B5DE5")), new Vector3(-2, 1.6f, 2), new Vector3(0.7f));
        spinner.AddComponent<Spin>();

        BuildUi(rt);
    }

    static void BuildUi(Runtime rt)
    {
        var canvas = Ui.ScreenCanvas(rt, "Demo Canvas");
        var title = Ui.Text(canvas.Object, "Title", "QUORVEL", 64f, Color.White, bold: true);
        // The null-forgiving mark relies on Ui.Text having put a UiRect on the object; without one
        // this line would throw. The other elements below rely on the same.
        title.Object.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -70), new Vector2(500, 90));
        title.OutlineColor = Color.FromHex("#2B4162");
        title.OutlineWidth = 3f;
        var subtitle = Ui.Text(canvas.Object, "Subtitle", "Engine demo: light, shapes, text", 26f, Color.FromHex("#2B4162"));
        subtitle.Object.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -150), new Vector2(500, 40));

        var barBack = Ui.Image(canvas.Object, "Bar", Color.FromHex("#2B416280"), cornerRadius: 14f);
        barBack.Object.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 230), new Vector2(360, 28));
        var fill = Ui.Image(barBack.Object, "Fill", Color.FromHex("#FFD23F"), cornerRadius: 14f);
        // The fill is a child of the bar, so the stretch of 3 on each side is measured against the
        // bar and leaves a rim of it showing.
        fill.Object.GetComponent<UiRect>()!.Stretch(3, 3, 3, 3);
        fill.FillKind = UiFill.Horizontal;
        fill.Fill = 0.35f;

        var button = Ui.Button(canvas.Object, "Start", "TAP ME", Color.FromHex("#3BB273"), new Vector2(300, 96), fontSize: 40f);
        button.Object.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, 100), new Vector2(300, 96));
        // Each click adds a quarter, capped at 1, and a click on a full bar empties it: 0.35, 0.6,
        // 0.85, 1, 0, 0.25. The cap makes the test for a full bar succeed.
        button.AddClickHandler(() => fill.Fill = fill.Fill >= 1f ? 0f : MathF.Min(1f, fill.Fill + 0.25f));
    }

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
        /// Scaling by the frame time keeps the speed at 90 per second whatever the frame rate; a
        /// frame of 0.02 s turns it by 1.8.
        /// </summary>
        protected override void OnFrame() => Object.Rotate(new Vector3(0, 1, 0), 90f * Time.DeltaTime, world: true);
    }
}
