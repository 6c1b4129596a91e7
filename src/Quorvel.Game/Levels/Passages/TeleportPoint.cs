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

    // Made with the point while the level loads: the point is switched on, and starts, only once its teleport is
    // built, in play.
    public TeleportPoint() => flight = new Flight(this);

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
        StartRoutine(RoutineBody.Free(ref flight).For(target, player, destination));
    }

    /// <summary>The axe arrived here: this point's cooldown starts and its effect plays.</summary>
    public void PlayerAppearEffect()
    {
        timer = teleportCooldown;
        m_teleportEffect?.Play();
    }

    Flight? flight;

    /// <summary>
    /// The axe's trip: hidden here, a short pause, flown to the other end while the view zooms, shown there after
    /// another pause. Made at start and set up again for every trip, so teleporting allocates nothing.
    /// </summary>
    sealed class Flight : RoutineBody
    {
        readonly TeleportPoint _from;
        TeleportPoint? _to;
        SceneObject? _target;
        PlayerController? _player;
        Vector3 _startPos, _endPos;
        float _left;
        int _stage;

        public Flight(TeleportPoint from) : base(from) => _from = from;

        protected override RoutineBody Another() => new Flight(_from);

        public Flight For(SceneObject target, PlayerController? player, TeleportPoint destination)
        {
            (_target, _player, _to) = (target, player, destination);
            _stage = 0;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            var p = _from;
            var target = _target!;
            switch (_stage)
            {
                case 0:
                    p.IsCarrying = true;
                    p.timer = p.teleportCooldown;
                    _player?.Hide(true);
                    p.m_teleportEffect?.Play();
                    _stage = 1;
                    Current = p.wait;
                    return true;
                case 1:
                    _left = p.teleportDelay;
                    _startPos = target.Position;
                    _endPos = _to!.Object.Position + new Vector3(0f, 0.05f, 0f);
                    p.controller?.mainCamera?.ZoomCamera(p.teleportDelay);
                    _stage = 2;
                    goto case 2;
                case 2:
                    if (_left > 0f)
                    {
                        target.Position = Vector3.Lerp(_startPos, _endPos, 1f - _left / p.teleportDelay);
                        _left -= p.Time.DeltaTime;
                        Current = null;
                        return true;
                    }
                    target.Position = _endPos;
                    _to!.PlayerAppearEffect();
                    _stage = 3;
                    Current = p.wait;
                    return true;
                default:
                    _player?.Hide(false);
                    p.IsCarrying = false;
                    return false;
            }
        }
    }
}
