using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Game.Levels;

namespace Quorvel.Game.Animals;

/// <summary>
/// What the wandering fox and the pig share: they walk between the level's walk points with pauses, jump the links
/// their way crosses and choose a new point after 2 seconds stuck; neither looks for the coop.
/// </summary>
public abstract class WanderingAnimal : AnimalMovement
{
    const float StuckDistanceSquared = 0.0001f;
    const float StuckTime = 2f;
    const int WalkPointCandidates = 51;
    const float WanderOffset = 0.5f;
    /// <summary>A pause longer than this shows the animal eating.</summary>
    protected const float LongThink = 2f;

    /// <summary>Jump duration per unit of jump distance, in seconds.</summary>
    public float m_jumpTimePerUnit = 0.18f;
    /// <summary>Height added during a jump over its progress 0..1.</summary>
    public Curve m_jumpCurve = new Curve().AddKey(0f, 0f).AddKey(0.5f, 0.8f).AddKey(1f, 0f);

    /// <summary>Destination of the current walk.</summary>
    protected Vector3 walkPoint;
    /// <summary>The walk point of the current walk; cleared on arrival.</summary>
    protected SceneObject? nextPoint;
    /// <summary>Speed given to new walks.</summary>
    protected float currentWalkSpeed;
    /// <summary>Upper end of the pause range.</summary>
    protected float currentMaxThinkTime;
    /// <summary>Agent speed of the current walk or flight.</summary>
    protected float currentSpeed;
    /// <summary>Length of the current pause.</summary>
    protected float thinkTime;
    /// <summary>The model animation controller.</summary>
    protected AnimationController? myAnimator;

    /// <summary>The level: its walk points (and, for the chicken, its finish targets).</summary>
    protected LevelPrefab? level;
    Vector3 lastPosition;
    Routine? myCoroutine;
    PushedBehavior? flight;
    // Made with the animal, so that its first knock in play makes no delegate.
    readonly Action<bool> onFlightLanded;

    protected WanderingAnimal() => onFlightLanded = OnFlightLanded;
    const float FlightGroundDelay = 0.5f;
    float stackTimer;
    // One path for every walk-point search: a search runs at each walk, and a fresh path each time is garbage.
    readonly NavPath path = new();

    /// <summary>Length of the current pause, in seconds.</summary>
    public float ThinkTime => thinkTime;
    /// <summary>Speed given to new walks.</summary>
    public float CurrentWalkSpeed => currentWalkSpeed;
    /// <summary>Upper end of the pause range, in seconds.</summary>
    public float CurrentMaxThinkTime => currentMaxThinkTime;
    /// <summary>The agent speed of the current walk or flight.</summary>
    public float CurrentSpeed => currentSpeed;
    /// <summary>True while a jump runs.</summary>
    public bool IsJumping => myCoroutine is not null;

    /// <summary>Shortest pause, in seconds.</summary>
    protected abstract float MinThinkTime { get; }

    /// <summary>The walk points the animal picks from: the level's, unless the species keeps to fewer.</summary>
    protected virtual List<SceneObject>? WalkPoints => level?.walkPoints;

    /// <summary>
    /// The species' every-frame dispatch: walking, pausing, jumping and landing are common; an activity of the
    /// species' own is handed to <see cref="OtherActivity"/>.
    /// </summary>
    protected override void OnFrame()
    {
        switch (currentActivity)
        {
            case ActivityTypes.walk: Walk(walkPoint, currentSpeed, ActivityTypes.think); break;
            case ActivityTypes.think: Think(thinkTime, ActivityTypes.walk); break;
            case ActivityTypes.jump: Jump(); break;
            case ActivityTypes.pushed: Pushed(ActivityTypes.walk); break;
            default: OtherActivity(); break;
        }
    }

    /// <summary>The every-frame step of an activity of the species' own; none by default.</summary>
    protected virtual void OtherActivity() { }

    /// <summary>
    /// Prepares walking (a reachable walk point, or back to thinking when there is none), a pause, a jump or a
    /// flight; <see cref="PrepareOther"/> may accept the species' own activities. Anything else is refused.
    /// </summary>
    public override void StateUpdate(ActivityTypes newState)
    {
        switch (newState)
        {
            case ActivityTypes.walk:
                if (!PrepareWalk()) { SwitchState(ActivityTypes.think); return; }
                break;
            case ActivityTypes.think:
                thinkTime = Random.Range(MinThinkTime, currentMaxThinkTime);
                break;
            case ActivityTypes.jump:
                break;
            case ActivityTypes.pushed:
                CancelJump();
                break;
            default:
                if (!PrepareOther(newState)) return;
                break;
        }
        Become(newState);
    }

    /// <summary>Prepares an activity of the species' own; false refuses it.</summary>
    protected virtual bool PrepareOther(ActivityTypes newState) => false;

    /// <summary>Picks the walk's destination; false when there is nowhere to go.</summary>
    protected virtual bool PrepareWalk() => PrepareWander();

    /// <summary>Looks up the level, body, agent and model controller and starts thinking.</summary>
    protected void StartWandering(float walkSpeed, float maxThinkTime)
    {
        currentWalkSpeed = walkSpeed;
        currentMaxThinkTime = maxThinkTime;
        var root = Object;
        while (root.Parent is not null) root = root.Parent;
        level = root.GetComponent<LevelPrefab>();
        myRig = GetComponent<Body>();
        myAgent = GetComponent<NavAgent>();
        myAnimator = GetComponentInChildren<AnimationController>();
        if (myAgent is not null) myAgent.AutoTraverseLinks = false;
        PushedBehavior.Prepare(Object);
        SwitchState(ActivityTypes.think);
        OnActivityChangeAction.Subscribe(Animating);
        OnActivityChangeAction.Subscribe(ResetStackTimer);
    }

    void ResetStackTimer(ActivityTypes _) => stackTimer = 0f;

    /// <summary>Picks a reachable walk point and spreads the walk round it; false when none is reachable.</summary>
    protected bool PrepareWander()
    {
        nextPoint = GetPoint();
        if (nextPoint is null) return false;
        walkPoint = nextPoint.Position;
        walkPoint.X += Random.Range(-WanderOffset, WanderOffset);
        walkPoint.Z += Random.Range(-WanderOffset, WanderOffset);
        return true;
    }

    /// <summary>Makes <paramref name="activity"/> current and tells the listeners, when it changes.</summary>
    protected void Become(ActivityTypes activity)
    {
        if (currentActivity == activity) return;
        currentActivity = activity;
        OnActivityChangeAction.Raise(activity);
    }

    /// <summary>Up to 51 random walk points; the first with a complete path wins and sets the walking speed.</summary>
    SceneObject? GetPoint() => PickWalkPoint(WalkPointCandidates);

    /// <summary>
    /// Up to <paramref name="candidates"/> random walk points (repeats allowed); the first with a complete path wins
    /// and sets the walking speed; none when no candidate is reachable or the level has no walk points.
    /// </summary>
    protected SceneObject? PickWalkPoint(int candidates)
    {
        var points = WalkPoints;
        if (points is null || points.Count == 0 || myAgent is null) return null;
        for (int i = 0; i < candidates; i++)
        {
            var candidate = points[Random.Range(0, points.Count)];
            if (!SceneObject.Alive(candidate)) continue;
            myAgent.CalculatePath(candidate.Position, path);
            if (path.Status != NavPathStatus.Complete) continue;
            currentSpeed = currentWalkSpeed;
            return candidate;
        }
        return null;
    }

    /// <inheritdoc/>
    protected override void Walk(Vector3 point, float speed, ActivityTypes nextAcvtivity)
    {
        var position = Object.Position;
        if (!activityIsSet)
        {
            if (myAgent is not null)
            {
                myAgent.IsStopped = false;
                myAgent.SetDestination(point);
                myAgent.Speed = speed;
            }
            startActivityPoint = lastPosition = position;
            activityIsSet = true;
        }
        if (myAgent is not null && myAgent.IsOnLink) { SwitchState(ActivityTypes.jump); return; }
        if (Vector3.DistanceSquared(position, lastPosition) < StuckDistanceSquared)
        {
            stackTimer += Time.DeltaTime;
            if (stackTimer >= StuckTime)
            {
                activityIsSet = false;
                stackTimer = 0f;
                StateUpdate(ActivityTypes.walk);
            }
        }
        float stop = (myAgent?.StoppingDistance ?? 0f) + ArrivalSlack;
        if (Vector3.DistanceSquared(position, point) <= stop * stop)
        {
            nextPoint = null;
            SwitchState(nextAcvtivity);
        }
        lastPosition = position;
    }

    /// <summary>Starts the jump along the current link unless one runs; it ends in a fresh walk.</summary>
    protected void Jump()
    {
        if (myCoroutine is not null) return;
        if (myAgent is not null) myAgent.IsStopped = false;
        // A jump of no duration ends inside the start call; it must not be kept as running.
        var jump = StartRoutine((jumpBody ??= new JumpCoroutine(this)).For(ActivityTypes.walk));
        myCoroutine = jump.IsFinished ? null : jump;
    }

    /// <summary>A push in mid-jump ends the jump: the flight belongs to physics now.</summary>
    protected void CancelJump()
    {
        if (myCoroutine is null) return;
        StopRoutine(myCoroutine);
        myCoroutine = null;
    }

    /// <summary>
    /// The jump along the current link: from where the animal stands to the link's end over the jump curve, turning to
    /// face along the link, then the link is completed and the next activity begins. The animal keeps one and runs it
    /// again for every jump, so jumping allocates nothing.
    /// </summary>
    sealed class JumpCoroutine : RoutineBody
    {
        readonly WanderingAnimal _animal;
        ActivityTypes _next;
        bool _begun;
        Vector3 _endPoint;
        Quaternion _startRot, _endRot;
        float _time, _timer;

        public JumpCoroutine(WanderingAnimal animal) => _animal = animal;

        /// <summary>Sets the body up for a new jump that ends in <paramref name="next"/>.</summary>
        public JumpCoroutine For(ActivityTypes next)
        {
            _next = next;
            _begun = false;
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            var a = _animal;
            if (!_begun)
            {
                _begun = true;
                a.startActivityPoint = a.Object.Position;
                var link = a.myAgent?.CurrentLink ?? default;
                _endPoint = link.IsValid ? link.EndPosition : a.startActivityPoint;
                _startRot = a.Object.Rotation;
                // The animal lands facing along the link; a jump straight up keeps its heading.
                var across = new Vector3(_endPoint.X - a.startActivityPoint.X, 0f, _endPoint.Z - a.startActivityPoint.Z);
                _endRot = across.LengthSquared() > 1e-8f ? MathX.LookRotation(across, Vector3.UnitY) : _startRot;
                _time = a.m_jumpTimePerUnit * Vector3.Distance(a.startActivityPoint, _endPoint);
                _timer = _time;
            }
            if (_timer > 0f)
            {
                float t = 1f - _timer / _time;
                a.Object.Rotation = Quaternion.Lerp(_startRot, _endRot, t);
                a.Object.Position = Vector3.Lerp(a.startActivityPoint, _endPoint, t) + new Vector3(0f, a.m_jumpCurve.Evaluate(t), 0f);
                _timer -= a.Time.DeltaTime;
                return true;
            }
            a.myAgent?.CompleteLink();
            a.myCoroutine = null;
            a.SwitchState(_next);
            return false;
        }
    }

    JumpCoroutine? jumpBody;

    /// <summary>
    /// Starts a knock-back's flight: the landing is watched for after half a second, and when the animal has not
    /// landed within <paramref name="deathDelay"/> seconds it is given up (<see cref="GiveUp"/>).
    /// </summary>
    protected void BeginFlight(float deathDelay)
    {
        flight = PushedBehavior.AddPushedBehavior(Object);
        flight.SetBehavior(deathDelay, FlightGroundDelay);
        if (myAgent is not null) myAgent.AutoRepath = false;
        flight.OnLandedAction.Subscribe(onFlightLanded);
    }

    /// <summary>True once a knocked animal has landed and its agent stands on the walkable surface again.</summary>
    protected bool BackOnSurface => myAgent is not null && myAgent.IsActiveAndEnabled && myAgent.IsOnSurface;

    /// <summary>The animal did not land in time (it went over an edge): by default it is gone.</summary>
    protected virtual void GiveUp() => Destroy(Object);

    void OnFlightLanded(bool landed)
    {
        if (!landed) { GiveUp(); return; }
        if (myAgent is not null)
        {
            myAgent.Enabled = true;
            // Ground beside the walkable surface (a rim, a ledge) is no landing: the flight's give-up time runs on,
            // so an animal that slides off from there is still lost in time rather than waiting for ever.
            if (!myAgent.IsOnSurface) { myAgent.Enabled = false; return; }
            myAgent.IsStopped = true;
            myAgent.ResetPath();
        }
        if (Component.Alive(flight)) flight!.Finish();
        flight = null;
    }

    /// <summary>Sets "Speed_f" to <paramref name="speed"/> and clears "Eat_b"; a pause sets 0 and eats when long.</summary>
    protected void AnimateMove(float speed)
    {
        if (myAnimator is null) return;
        myAnimator.SetFloat(ChickenModel.SpeedParameter, speed);
        myAnimator.SetBool(ChickenModel.EatParameter, false);
    }

    /// <summary>Stands the model still; a long pause shows it eating.</summary>
    protected void AnimatePause()
    {
        if (myAnimator is null) return;
        myAnimator.SetFloat(ChickenModel.SpeedParameter, 0f);
        if (thinkTime > LongThink) myAnimator.SetBool(ChickenModel.EatParameter, true);
    }
}
