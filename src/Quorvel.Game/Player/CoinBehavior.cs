using System.Collections;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Player;

/// <summary>
/// A dropped coin: it spins, hops up and flies toward the coin counter, and pays into the level's score exactly once,
/// when the axe touches it or when its flight ends, whichever comes first.
/// </summary>
public sealed class CoinBehavior : Behaviour
{
    /// <summary>Effect inside the coin shown on collection; may be absent.</summary>
    public SceneObject? m_collectEffect;
    /// <summary>Nominal spin, degrees per frame.</summary>
    public float m_baseSpeed = 6f;
    /// <summary>Seconds from the drop to the end of the coin's flight, when it collects itself.</summary>
    public float m_flightTime = 0.6f;
    /// <summary>Height the coin climbs over its flight, world units.</summary>
    public float m_flightHeight = 2.5f;

    float rotationSpeed;
    ScoreController? scoreManager;
    int coinsCount;
    bool collected;
    List<Engine.Physics.Collider>? colliders;

    /// <summary>This coin's spin, degrees per frame.</summary>
    public float RotationSpeed => rotationSpeed;
    /// <summary>True once the coin has paid.</summary>
    public bool IsCollected => collected;

    /// <summary>Makes the coin worth <paramref name="amount"/> and finds the score it pays into.</summary>
    public void SetCoin(int amount)
    {
        coinsCount = amount;
        scoreManager = GetComponentInParent<ScoreController>(includeInactive: true);
        // Gathered with the coin, so paying it later allocates nothing.
        colliders = Object.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true);
        rotationSpeed = Random.Range(m_baseSpeed * 0.75f, m_baseSpeed * 1.25f);
        StartRoutine(FlightCoroutine());
    }

    protected override void OnFrame() => Object.Rotate(Vector3.UnitY, rotationSpeed, world: true);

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
        Destroy(Object, 2f);
    }

    IEnumerator FlightCoroutine()
    {
        var start = Object.Position;
        float t = 0f;
        while (t < m_flightTime && !collected)
        {
            t += Time.DeltaTime;
            float k = MathX.Clamp01(t / m_flightTime);
            // A quick hop that eases out: the coin pops up off the stump toward the counter at the top of the screen.
            Object.Position = start + Vector3.UnitY * (m_flightHeight * (1f - (1f - k) * (1f - k)));
            yield return null;
        }
        CollectCoin();
        float shrink = 0.25f;
        var scale = Object.LocalScale;
        while (shrink > 0f)
        {
            shrink -= Time.DeltaTime;
            Object.LocalScale = scale * MathX.Clamp01(shrink / 0.25f);
            Object.Position += Vector3.UnitY * (6f * Time.DeltaTime);
            yield return null;
        }
        Object.SetActive(false);
    }
}
