using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Animals;
using Quorvel.Game.Player;

namespace Quorvel.Game.Levels.Props;

/// <summary>The arrow at the player that points, flat on the ground, to the opened finish point.</summary>
public sealed class FinishArrow : Behaviour
{
    AnimalManager? animalManager;
    PlayerController? player;
    SceneObject? finishPoint;
    Vector3 direction;

    /// <summary>The horizontal direction from the arrow to the finish point, as of the last frame.</summary>
    public Vector3 Direction => direction;

    void SetDependancies(AnimalManager _animalManager, PlayerController _player)
    {
        animalManager = _animalManager;
        player = _player;
    }

    protected override void OnStart()
    {
        finishPoint = animalManager?.finishPoint;
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (player is not null && Component.Alive(player)) Object.Position = player.Object.Position;
        if (!SceneObject.Alive(finishPoint)) return;
        direction = finishPoint!.Position - Object.Position;
        direction.Y = 0f;
        // Right over the finish there is no direction to show: the arrow keeps its last heading.
        if (direction.LengthSquared() < 1e-8f) return;
        Object.Rotation = MathX.LookRotation(direction, Vector3.UnitY);
    }

    static readonly Material ArrowMaterial = new("FinishArrow", Color.FromHex("#FFD23F")) { Emission = 0.35f };

    /// <summary>The arrow: a shaft and a head lying flat a little ahead of the axe, so the spinning blade does not hide it.</summary>
    public static readonly Template Template = new("FinishArrow", root =>
    {
        var shaft = root.CreateChild("Shaft");
        shaft.LocalPosition = new Vector3(0f, 0.08f, 1.7f);
        MeshRenderer.Attach(shaft, Primitives.Box(new Vector3(0.32f, 0.08f, 0.8f)), ArrowMaterial, castShadow: false).ReceivesShadow = false;
        var head = root.CreateChild("Head");
        head.LocalPosition = new Vector3(0f, 0.08f, 2.35f);
        head.LocalRotation = MathX.Euler(90f, 0f, 0f);
        head.LocalScale = new Vector3(1f, 1f, 0.25f);
        MeshRenderer.Attach(head, Primitives.Cylinder(0.42f, 0f, 0.55f, 3), ArrowMaterial, castShadow: false).ReceivesShadow = false;
        root.AddComponent<FinishArrow>();
    });
}
