using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Game.Session;
using Quorvel.Game.Shop;

namespace Quorvel.Game.Player;

/// <summary>
/// The spinning axe: steered by the drag stick, spinning faster while the boost meter is full, noticing idle fingers,
/// wearing the current skin, and ending the level when a confirmed fall leaves it without ground.
/// </summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>The skins and their graphics.</summary>
    public ShopDatabase? m_SkinDatabase;
    /// <summary>The axe's collider; switched on when the level starts.</summary>
    public Collider? m_meshCollider;
    /// <summary>The current skin's graphics; replaced on every skin change.</summary>
    public SceneObject? m_graphics;
    /// <summary>The spinning part of the axe, parent of the graphics.</summary>
    public SceneObject? m_collider;
    /// <summary>Layers that count as ground.</summary>
    public int m_groundMask = ~0;
    /// <summary>Shown at victory.</summary>
    public SceneObject? m_victoryEffect;
    /// <summary>Shown while boosted.</summary>
    public SceneObject? m_boostEffect;
    /// <summary>Longest movement step per frame, world units.</summary>
    public float m_moveSpeedLimit = 0.4f;
    /// <summary>Screen pixels of finger motion per world unit of movement.</summary>
    public float m_moveSpeedReduction = 75f;
    /// <summary>Spin when not boosted, degrees per second.</summary>
    public float m_rotationSpeed = 540f;
    /// <summary>Spin while boosted, degrees per second.</summary>
    public float m_boostRotationSpeed = 1260f;
    /// <summary>Meter drain per second when not boosted (three times that while boosted).</summary>
    public float m_decaySpeed = 1.5f;
    /// <summary>Meter level at which boost starts.</summary>
    public float m_maxBoost = 10f;
    /// <summary>Idle seconds before the hint: element 0 below the repeat level, element 1 from it on.</summary>
    public float[] m_maxIdleTime = { 5f, 3f };

    /// <summary>Raised with (meter, threshold) on every change of the meter.</summary>
    public readonly GameEvent<float, float> OnBoostCountChangeAction = new();
    /// <summary>True on every frame idle beyond the idle time; false once when idling ends.</summary>
    public readonly GameEvent<bool> OnIdleAction = new();

    bool _isBoosted;
    float _boostCount;
    float _idleTimer;
    GameSessionManager? gameManager;
    ProgressManager? progressManager;
    Routine? DeathCheckCoroutine;
    float rotationSpeed;
    Body? myRig;
    Jopstick? myJoystick;
    Vector3 movement;
    bool canControl;
    int buriedCheck;
    bool levelEnded;
    bool gameIsStarted;
    float maxIdleTime = 5f;
    float deathCheckTimer;
    PhysicsWorld? physics;
    float footRadius = 0.35f;
    bool climbing;

    // The highest lip the axe is helped onto: the blade sits 0.3 above the foot, so an axe hanging by its blade on a
    // top hangs about that far below it.
    const float LipHeight = 0.4f;
    // How far beyond the foot's rim the lip is looked for.
    const float LipReach = 0.15f;
    // A shallower dip (the foot passing a joint or an edge in play) is left to the physics; only a climb once begun
    // holds the axe up to the very top.
    const float LipLeast = 0.15f;

    /// <summary>Boost is active.</summary>
    public bool isBoosted
    {
        get => _isBoosted;
        set
        {
            if (_isBoosted == value) return;
            _isBoosted = value;
            SetBoost();
        }
    }

    /// <summary>The boost meter.</summary>
    public float boostCount
    {
        get => _boostCount;
        set
        {
            if (_boostCount == value) return;
            _boostCount = value;
            if (_boostCount >= m_maxBoost && !_isBoosted) isBoosted = true;
            else if (_boostCount <= 0f && _isBoosted) isBoosted = false;
            OnBoostCountChangeAction.Raise(_boostCount, m_maxBoost);
        }
    }

    /// <summary>Seconds without touch while controllable.</summary>
    public float idleTimer
    {
        get => _idleTimer;
        set
        {
            if (_idleTimer == value) return;
            _idleTimer = value;
            if (_idleTimer >= maxIdleTime) OnIdleAction.Raise(true);
            if (_idleTimer <= 0f) OnIdleAction.Raise(false);
        }
    }

    /// <summary>Joystick input moves the axe.</summary>
    public bool CanControl => canControl;
    /// <summary>The level is running for the player: spin, meter and ground checks.</summary>
    public bool GameIsStarted => gameIsStarted;
    /// <summary>The current spin, degrees per second.</summary>
    public float RotationSpeed => rotationSpeed;
    /// <summary>The last movement step.</summary>
    public Vector3 Movement => movement;

    void SetDependancies(GameSessionManager gameManager, ProgressManager progressManager)
    {
        this.gameManager = gameManager;
        this.progressManager = progressManager;
    }

    protected override void OnStart()
    {
        deathCheck = new DeathCheck(this);
        topple = new Topple(this);
        velocityWait = new VelocityWait(this);
        myRig = GetComponent<Body>();
        myJoystick = GetComponent<Jopstick>();
        physics = PhysicsWorld.Of(Runtime);
        if (GetComponent<SphereCollider>() is { } foot) footRadius = foot.Radius;
        rotationSpeed = m_rotationSpeed;
        UpdateSkin(progressManager?.CurrentSkinId, true);
        gameManager?.OnStartGameAction.Subscribe(StartGame);
        gameManager?.OnGameOverAction.Subscribe(GameOver, LevelOutcomeOrder.Player);
        progressManager?.OnSkinChangeAction.Subscribe(UpdateSkin);
    }

    protected override void OnDestroyed()
    {
        gameManager?.OnStartGameAction.Unsubscribe(StartGame);
        gameManager?.OnGameOverAction.Unsubscribe(GameOver);
        progressManager?.OnSkinChangeAction.Unsubscribe(UpdateSkin);
    }

    /// <summary>The level started: control on, the axe shown, solid and falling.</summary>
    public void StartGame()
    {
        bool repeat = gameManager is not null && gameManager.LevelNumber >= gameManager.LevelToRepeat;
        if (m_maxIdleTime.Length > 0) maxIdleTime = m_maxIdleTime[repeat && m_maxIdleTime.Length > 1 ? 1 : 0];
        canControl = true;
        gameIsStarted = true;
        if (m_meshCollider is not null) m_meshCollider.Enabled = true;
        m_graphics?.SetActive(true);
        if (myRig is not null)
        {
            myRig.IsKinematic = false;
            myRig.UseGravity = true;
        }
    }

    protected override void OnFrame()
    {
        // A frozen frame (the pause card) runs nothing: the drag step is per frame, not per second, so it would
        // otherwise keep steering under the card.
        if (!gameIsStarted || Time.DeltaTime <= 0f) return;
        float dt = Time.DeltaTime;
        if (deathCheckTimer > 0f) deathCheckTimer -= dt;
        if (boostCount > 0f)
            boostCount = MathX.Clamp(boostCount - dt * m_decaySpeed * (_isBoosted ? 3f : 1f), 0f, m_maxBoost + 1f);
        m_collider?.Rotate(Vector3.UnitY, rotationSpeed * dt);
        GroundCheck();
        if (canControl && ++buriedCheck % 15 == 0) LiftIfBuried();
        if (canControl) JoystickStep();
        else
        {
            idleTimer = 0f;
            climbing = false;
        }
    }

    void JoystickStep()
    {
        var pointer = Runtime.Pointer;
        bool keys = myJoystick is { KeySteering: true };
        if ((!pointer.IsDown || pointer.CapturedByUi) && !keys)
        {
            climbing = false;
            idleTimer += Time.DeltaTime;
            return;
        }
        idleTimer = 0f;
        var joy = myJoystick?.JoyDirection ?? Vector3.Zero;
        // A per-frame step, not scaled by the frame time: the axe keeps pace with the finger, capped per frame.
        movement = new Vector3(joy.X, 0f, joy.Y) / m_moveSpeedReduction;
        if (movement.LengthSquared() > m_moveSpeedLimit * m_moveSpeedLimit)
            movement = Vector3.Normalize(movement) * m_moveSpeedLimit;
        climbing = LipAhead(movement, climbing ? 0f : LipLeast, out float rise);
        var target = Object.Position + movement + Vector3.UnitY * rise;
        if (myRig is not null) myRig.MovePosition(target);
        else Object.Position = target;
    }

    // Past an edge the foot drops until the blade, which reaches far over the top, comes to rest on it: the axe hangs
    // there with its foot against the block's side, alive (the ground is within reach) but held off the top by that
    // side whatever the drag. Dragged toward such a lip it is lifted to the top's height, as a player would expect of
    // a ledge the axe nearly stands on, and held there until its foot is over the top, so that a slow drag too gets
    // there instead of dropping back under the lip on the way. Returns whether it lifts, and by how much.
    bool LipAhead(Vector3 step, float least, out float rise)
    {
        rise = 0f;
        if (physics is null || step.LengthSquared() < 1e-8f) return false;
        var p = Object.Position;
        // Ground under the foot: the axe stands, and a step beside it stays a wall.
        if (physics.Raycast(p + Vector3.UnitY * 0.05f, -Vector3.UnitY, 0.15f, m_groundMask, ignoreTriggers: true, out _)) return false;
        var over = p + Vector3.Normalize(step) * (footRadius + LipReach) + Vector3.UnitY * LipHeight;
        // A ray that starts inside the ground (a wall higher than a lip) finds no top facing up.
        if (!physics.Raycast(over, -Vector3.UnitY, LipHeight + 0.1f, m_groundMask, ignoreTriggers: true, out var top) || top.Normal.Y < 0.7f) return false;
        rise = top.Point.Y - p.Y + 0.01f;
        if (rise > least) return true;
        rise = 0f;
        return false;
    }

    void GroundCheck()
    {
        if (HasGround(0.5f)) return;
        if (deathCheckTimer > 0f) return;
        if (DeathCheckCoroutine is not null)
        {
            // Restarting the pending check skips the rest of its wait, so its final test runs now.
            StopRoutine(DeathCheckCoroutine);
            StartRoutine(DeathCheckCoroutine);
        }
        else
        {
            DeathCheckCoroutine = StartRoutine(RoutineBody.Free(ref deathCheck).For());
        }
    }

    // A push under a building can sink the axe into the block it stands on, where the ground below and the building
    // above hold it from both sides and no steering gets it out: it is put back on the top.
    void LiftIfBuried()
    {
        if (physics is null || myRig is null) return;
        var p = Object.Position;
        if (!physics.Raycast(p + Vector3.UnitY * 1.5f, -Vector3.UnitY, 1.5f, m_groundMask, ignoreTriggers: true, out var hit)) return;
        if (hit.Point.Y - p.Y < 0.3f) return;
        Object.Position = new Vector3(p.X, hit.Point.Y + 0.02f, p.Z);
        myRig.Velocity = Vector3.Zero;
    }

    bool HasGround(float sphereRadius)
    {
        if (physics is null) return true;
        var p = Object.Position;
        if (physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, 50f, m_groundMask, ignoreTriggers: true, out _)) return true;
        return physics.CheckSphere(p, sphereRadius, m_groundMask, ignoreTriggers: true);
    }

    // The routines below are made at start and run again (each is set up by its For), so falls, knocks and losses
    // in play allocate nothing.
    DeathCheck? deathCheck;
    Topple? topple;
    VelocityWait? velocityWait;
    static readonly WaitSeconds DeathCheckWait = new(0.15f);
    static readonly WaitSeconds KnockWait = new(0.2f);

    /// <summary>No ground under the axe: a short wait, then, still without ground during play, the level is lost.</summary>
    sealed class DeathCheck : RoutineBody
    {
        readonly PlayerController _p;
        int _step;

        public DeathCheck(PlayerController p) : base(p) => _p = p;

        protected override RoutineBody Another() => new DeathCheck(_p);

        public DeathCheck For() { _step = 0; Current = null; return this; }

        public override bool MoveNext()
        {
            var p = _p;
            if (_step++ == 0)
            {
                p.deathCheckTimer = 0.35f;
                Current = DeathCheckWait;
                return true;
            }
            // Only a fall during play ends the level: an axe toppling after a level lost otherwise must not end it twice.
            if (!p.HasGround(0.4f) && !p.levelEnded)
            {
                p.gameManager?.OnGameOverAction.Raise(false);
                p.gameIsStarted = false;
            }
            p.DeathCheckCoroutine = null;
            return false;
        }
    }

    /// <summary>The level ended: the victory effect, or toppling; control off either way.</summary>
    public void GameOver(bool win)
    {
        levelEnded = true;
        if (win) m_victoryEffect?.SetActive(true);
        else OnDeath();
        canControl = false;
    }

    void OnDeath()
    {
        if (myRig is not null)
        {
            myRig.Frozen = BodyAxes.None;
            myRig.IsKinematic = false;
            myRig.UseGravity = true;
            // The drag that steadies a steered axe would hold the toppling one up.
            myRig.Drag = 0f;
        }
        if (_isBoosted)
        {
            _isBoosted = false;
            SetBoost();
        }
        // An axe hidden in a teleport's flight has nothing to topple; physics takes it once it shows again.
        if (Object.ActiveInHierarchy) StartRoutine(RoutineBody.Free(ref topple).For());
    }

    /// <summary>The lost axe tips over and its spin runs down over a second.</summary>
    sealed class Topple : RoutineBody
    {
        readonly PlayerController _p;
        float _startSpeed, _timer;

        public Topple(PlayerController p) : base(p) => _p = p;

        protected override RoutineBody Another() => new Topple(_p);

        public Topple For()
        {
            _startSpeed = _p.rotationSpeed;
            _timer = 1f;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            var p = _p;
            if (_timer <= 0f) return false;
            _timer -= p.Time.DeltaTime;
            p.Object.Rotate(Vector3.UnitX, 1f);
            p.myRig?.AddForce(new Vector3(0f, -10f, 0f) * 250f);
            p.rotationSpeed = MathX.Lerp(_startSpeed, 0f, 1f - _timer);
            return true;
        }
    }

    /// <summary>Boost on or off, while the level runs.</summary>
    public void SetBoost()
    {
        if (!gameIsStarted) return;
        m_boostEffect?.SetActive(_isBoosted);
        rotationSpeed = _isBoosted ? m_boostRotationSpeed : m_rotationSpeed;
    }

    /// <summary>Fills the meter; it can rise one unit above the threshold.</summary>
    public void AddBoost(int amount) => boostCount = MathX.Clamp(boostCount + amount, 0f, m_maxBoost + 1f);

    /// <summary>Empties the meter.</summary>
    public void ResetBoost() => boostCount = 0f;

    /// <summary>An angry pig knocks the axe away; ignored while control is already off.</summary>
    public void PushPlayer(Vector3 fromPosition, float upMultiplier, float force)
    {
        if (!canControl) return;
        canControl = false;
        var p = Object.Position;
        // Straight from above the horizontal direction is zero, never NaN: the push is then purely upward.
        var direction = (p - new Vector3(fromPosition.X, p.Y, fromPosition.Z)).NormalizedOrZero();
        if (myRig is not null)
        {
            myRig.Velocity = Vector3.Zero;
            myRig.AddImpulse((direction * 20f + Vector3.UnitY * upMultiplier * 10f) * force * 5f);
        }
        StartRoutine(RoutineBody.Free(ref velocityWait).For());
    }

    /// <summary>A knocked axe is the player's again once it has nearly stopped, at least a moment after the knock.</summary>
    sealed class VelocityWait : RoutineBody
    {
        readonly PlayerController _p;
        bool _waited;

        public VelocityWait(PlayerController p) : base(p) => _p = p;

        protected override RoutineBody Another() => new VelocityWait(_p);

        public VelocityWait For() { _waited = false; Current = null; return this; }

        public override bool MoveNext()
        {
            var p = _p;
            if (!_waited)
            {
                _waited = true;
                Current = KnockWait;
                return true;
            }
            Current = null;
            if (p.myRig is not null && p.myRig.Speed > 1f) return true;
            // A level that ended while the axe flew keeps it out of the player's hands.
            p.canControl = !p.levelEnded;
            return false;
        }
    }

    /// <summary>A teleport hides the axe and shows it again.</summary>
    public void Hide(bool hide)
    {
        // A level lost during the flight (a chicken bitten meanwhile) stays over: the axe shows again without control.
        canControl = !hide && !levelEnded;
        Object.SetActive(!hide);
    }

    /// <summary>Puts on a skin's graphics (hidden until the level starts); a bought skin is remembered as "SavedSkin".</summary>
    public void UpdateSkin(string? ID, bool isBought)
    {
        if (string.IsNullOrEmpty(ID)) return;
        var skin = (m_SkinDatabase ?? progressManager?.SkinData)?.GetSkinByID(ID);
        if (skin?.m_SkinPrefab is null || m_collider is null) return;
        if (m_graphics is not null) Destroy(m_graphics);
        var g = Instantiate(skin.m_SkinPrefab, m_collider.Position, m_collider.Rotation, m_collider);
        g.Name = "Graphics";
        g.SetActive(false);
        m_graphics = g;
        if (isBought) Runtime.Settings.SetString("SavedSkin", ID);
    }
}
