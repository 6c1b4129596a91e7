using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Player;

/// <summary>
/// A dropped coin: it spins, hops up and flies toward the coin counter, and pays into the level's score exactly once,
/// when the axe touches it or when its flight ends, whichever comes first. Coins come from the template pool, so a
/// coin taken out again starts as a new one: unpaid, worth nothing and paying nowhere until <see cref="SetCoin"/>.
/// </summary>
public sealed class CoinBehavior : Behaviour, IPooledComponent
{
    /// <summary>Effect inside the coin shown on collection; may be absent.</summary>
    public SceneObject? m_collectEffect;
    /// <summary>Nominal spin, degrees per frame.</summary>
    public float m_baseSpeed = 6f;
    /// <summary>Seconds from the drop to the end of the coin's flight, when it collects itself.</summary>
    public float m_flightTime = 0.6f;
    /// <summary>Height the coin climbs over its flight, world units.</summary>
    public float m_flightHeight = 2.5f;

    const float ShrinkTime = 0.25f;

    float rotationSpeed;
    ScoreController? scoreManager;
    int coinsCount;
    bool collected;
    List<Engine.Physics.Collider>? colliders;

    // The flight, stepped when the coin is set and then once a frame: up from the drop, then shrinking away.
    enum Flight { None, Rising, Shrinking }
    Flight flight;
    Vector3 flightStart;
    float flightTimer;
    Vector3 shrinkScale;
    int setFrame = -1;

    /// <summary>This coin's spin, degrees per frame.</summary>
    public float RotationSpeed => rotationSpeed;
    /// <summary>True once the coin has paid.</summary>
    public bool IsCollected => collected;
    /// <summary>Coins this coin pays.</summary>
    public int CoinsCount => coinsCount;

    // Gathered once per coin when it is made (a pool makes its coins while the level loads), so dropping, paying and
    // reusing it allocate nothing.
    protected override void OnCreate() => colliders = Object.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true);

    /// <summary>Makes the coin worth <paramref name="amount"/> and finds the score it pays into.</summary>
    public void SetCoin(int amount)
    {
        coinsCount = amount;
        scoreManager = GetComponentInParent<ScoreController>(includeInactive: true);
        colliders ??= Object.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true);
        rotationSpeed = Random.Range(m_baseSpeed * 0.75f, m_baseSpeed * 1.25f);
        flight = Flight.Rising;
        flightStart = Object.Position;
        flightTimer = 0f;
        setFrame = Time.FrameCount;
        // Coins are dropped from contact and frame calls, before the frame's routines run: the flight takes the two
        // steps of its first frame as a routine started there did (the first at once, the second at the frame's time).
        StepFlight(Time.DeltaTime);
        StepFlight(Time.FrameDeltaTime);
    }

    void IPooledComponent.OnTakenFromPool()
    {
        collected = false;
        coinsCount = 0;
        scoreManager = null;
        rotationSpeed = 0f;
        flight = Flight.None;
        setFrame = -1;
        if (colliders is not null) foreach (var c in colliders) c.Enabled = true;
        m_collectEffect?.SetActive(false);
    }

    protected override void OnFrame()
    {
        Object.Rotate(Vector3.UnitY, rotationSpeed, world: true);
        // The frame that set the coin has already taken its step.
        if (flight != Flight.None && setFrame != Time.FrameCount) StepFlight(Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (other.CompareTag("Axe")) CollectCoin();
    }

    /// <summary>Pays the coin into the score once and removes it 2 seconds later.</summary>
    public void CollectCoin()
    {
        if (collected) return;
        collected = true;
        // A paid coin touches nothing more; while it shrinks away its collider would be rebuilt at every new size.
        colliders ??= Object.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true);
        foreach (var c in colliders) c.Enabled = false;
        m_collectEffect?.SetActive(true);
        scoreManager?.AddScore(coinsCount);
        TemplatePool.Of(Runtime).Return(Object, 2f);
    }

    void StepFlight(float dt)
    {
        if (flight == Flight.None) return;
        if (flight == Flight.Rising)
        {
            if (flightTimer < m_flightTime && !collected)
            {
                flightTimer += dt;
                float k = MathX.Clamp01(flightTimer / m_flightTime);
                // A quick hop that eases out: the coin pops up off the stump toward the counter at the top of the screen.
                Object.Position = flightStart + Vector3.UnitY * (m_flightHeight * (1f - (1f - k) * (1f - k)));
                return;
            }
            CollectCoin();
            flight = Flight.Shrinking;
            flightTimer = ShrinkTime;
            shrinkScale = Object.LocalScale;
        }
        if (flightTimer > 0f)
        {
            flightTimer -= dt;
            Object.LocalScale = shrinkScale * MathX.Clamp01(flightTimer / ShrinkTime);
            Object.Position += Vector3.UnitY * (6f * dt);
            return;
        }
        flight = Flight.None;
        Object.SetActive(false);
    }
}
