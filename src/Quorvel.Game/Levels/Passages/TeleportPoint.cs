using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Physics;
using Quorvel.Game.Player;

namespace Quorvel.Game.Levels.Passages;

/// <summary>
/// One end of a teleport pair, on a trigger volume. The axe driving in is hidden, flown to the other end and shown
/// again there; each end ignores the axe for a while after use, so the arrival does not send it straight back.
/// </summary>
public sealed class TeleportPoint : Behaviour
{
    /// <summary>Played when the axe leaves or arrives at this point.</summary>
    public ParticleBurst? m_teleportEffect;

    /// <summary>Spun for show while the point is active.</summary>
    public SceneObject? m_swirl;

    /// <summary>Seconds of flight, copied from the controller at start.</summary>
    public float teleportDelay;

    /// <summary>The owner of the pair, found among the ancestors at start.</summary>
    public TeleportController? controller;

    /// <summary>Seconds during which this point ignores the axe after use.</summary>
    public float teleportCooldown = 2f;

    /// <summary>Remaining cooldown, in seconds.</summary>
    public float timer;

    /// <summary>Whether the point still ignores the axe after its last use.</summary>
    public bool IsCoolingDown => timer > 0f;

    readonly WaitSeconds wait = new(0.15f);

    /// <summary>True from the axe's departure until it is shown at the other end.</summary>
    public bool IsCarrying { get; private set; }

    protected override void OnStart()
    {
        controller = Object.GetComponentInParent<TeleportController>(includeInactive: true);
        if (controller is not null) teleportDelay = controller.m_teleportDelay;
    }

    protected override void OnFrame()
    {
        if (timer > 0f) timer -= Time.DeltaTime;
        m_swirl?.Rotate(Vector3.UnitY, 120f * Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (timer > 0f || !other.CompareTag(ActivationPoint.AxeTag)) return;
        var destination = controller?.GetDestinationPoint(this);
        if (destination is null) return;
        // The axe is a part of the player: the whole player flies, or the axe would leave its body behind.
        var player = other.Object.GetComponentInParent<PlayerController>(includeInactive: true);
        var target = player?.Object ?? other.Object;
        StartRoutine(TeleportCoroutine(target, player, destination));
    }

    /// <summary>The axe arrived here: this point's cooldown starts and its effect plays.</summary>
    public void PlayerAppearEffect()
    {
        timer = teleportCooldown;
        m_teleportEffect?.Play();
    }

    IEnumerator TeleportCoroutine(SceneObject target, PlayerController? player, TeleportPoint destination)
    {
        IsCarrying = true;
        timer = teleportCooldown;
        player?.Hide(true);
        m_teleportEffect?.Play();
        yield return wait;

        float flight = teleportDelay;
        var startPos = target.Position;
        var endPos = destination.Object.Position + new Vector3(0f, 0.05f, 0f);
        controller?.mainCamera?.ZoomCamera(teleportDelay);
        while (flight > 0f)
        {
            target.Position = Vector3.Lerp(startPos, endPos, 1f - flight / teleportDelay);
            flight -= Time.DeltaTime;
            yield return null;
        }
        target.Position = endPos;
        destination.PlayerAppearEffect();
        yield return wait;

        player?.Hide(false);
        IsCarrying = false;
    }
}
