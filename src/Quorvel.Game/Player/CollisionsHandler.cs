using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Physics;
using Quorvel.Game.Animals;
using Quorvel.Game.Levels;

namespace Quorvel.Game.Player;

/// <summary>
/// Everything the spinning axe touches: tree pieces are cut (a tinted burst, a short vibration, boost), the last
/// piece of a tree drops a coin and opens the animals' paths, grass is flung away, animals and foxes are knocked back.
/// </summary>
public sealed class CollisionsHandler : Behaviour
{
    /// <summary>Boost added to the player per cut piece.</summary>
    public int m_boostPerWood = 1;
    /// <summary>Burst for a piece tagged "Wood".</summary>
    public Template? m_cutGreenEffect;
    /// <summary>Burst for a piece tagged "Trunk".</summary>
    public Template? m_cutBrownEffect;
    /// <summary>The coin dropped by a tree's last piece.</summary>
    public Template? m_coin;
    /// <summary>Upward share of pushes given to animals.</summary>
    public float m_pushUpMultiplier = 0.5f;
    /// <summary>Strength of pushes given to animals.</summary>
    public float m_pushForce = 1f;
    /// <summary>Cut bursts of each kind made ahead when the level starts; fast cutting keeps about this many alive at once.</summary>
    public int m_pooledBursts = 16;
    /// <summary>Coins made ahead when the level starts, for every dropper (trees, grass, the coop, the golden pig).</summary>
    public int m_pooledCoins = 8;

    /// <summary>Tint of the cut bursts, taken from the colour manager shortly after start.</summary>
    public Color EffectColor;

    PlayerController? player;
    ScoreController? scoreManager;
    AnimalManager? animalManager;
    [Engine.Injection.Inject] EnvironmentColorManager? colorManager = null;

    /// <summary>Pieces already cut; a piece is cut only once.</summary>
    public readonly List<SceneObject> BrokenWoods = new(256);

    readonly List<ParticleBurst> _bursts = new();

    void SetDependancies(PlayerController player, ScoreController scoreManager, AnimalManager animalManager)
    {
        this.player = player;
        this.scoreManager = scoreManager;
        this.animalManager = animalManager;
    }

    protected override void OnStart()
    {
        Invoke(nameof(SetColor), 0.2f);
        // Made while the level loads, so the cuts and coins of play find them waiting in the pool.
        var pool = TemplatePool.Of(Runtime);
        if (m_cutGreenEffect is not null) pool.Prewarm(m_cutGreenEffect, m_pooledBursts);
        if (m_cutBrownEffect is not null) pool.Prewarm(m_cutBrownEffect, m_pooledBursts);
        if (m_coin is not null && scoreManager is not null) pool.Prewarm(m_coin, m_pooledCoins, scoreManager.Object);
    }

    /// <summary>Takes the cut bursts' tint from the colour scheme.</summary>
    public void SetColor()
    {
        if (colorManager is not null) EffectColor = colorManager.EffectColor;
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.CompareTag("Wood") || other.CompareTag("Trunk"))
        {
            if (BrokenWoods.Contains(other)) return;
            var at = new Vector3(other.Position.X, contact.Point.Y, other.Position.Z);
            CutTheTree(other, other.CompareTag("Wood") ? m_cutGreenEffect : m_cutBrownEffect, at);
        }
        else if (other.CompareTag("Fox"))
        {
            // The hunting fox's brain answers the push itself; a fox without one is knocked like any animal.
            var brain = other.GetComponentInChildren<AI.DecisionHandler>();
            if (brain is not null) brain.HandlePush(Object.Position, m_pushUpMultiplier, m_pushForce);
            else Push(other);
        }
        else if (other.CompareTag("Animal"))
        {
            // A pig is not knocked about: it stands its ground and bounces the axe back itself.
            if (other.GetComponent<PigBehavior>() is null) Push(other);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Grass")) return;
        var grass = other.Object;
        var body = grass.GetComponent<Body>() ?? other.GetComponentInParent<Body>();
        if (body is not null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Frozen = BodyAxes.None;
            var f = (grass.Position + Vector3.UnitY - Object.Position) * 2f;
            body.AddImpulse(f);
            body.ConstantTorque = f.NormalizedOrZero() * 10000f;
        }
        Destroy(grass, 0.4f);
    }

    /// <summary>Cuts one piece: burst, vibration, boost; the last piece of its holder drops a coin and removes the holder.</summary>
    public void CutTheTree(SceneObject tree, Template? effect, Vector3 position)
    {
        VibrationManager.Vibrate(Runtime, 30);
        BrokenWoods.Add(tree);
        if (effect is not null)
        {
            // From the piece's far side, leaning away from the blade: the chips fly off, not over the axe.
            var away = new Vector3(position.X - Object.Position.X, 0f, position.Z - Object.Position.Z).NormalizedOrZero();
            var tilt = away == Vector3.Zero ? Quaternion.Identity
                : Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, away)), 42f * MathX.Deg2Rad);
            // Bursts come from the template pool and go back to it when they are done; a burst plays at the end of the
            // frame it is switched on in, so a tint set now still colours it.
            var pool = TemplatePool.Of(Runtime);
            var fx = pool.Take(effect, position + away * 0.3f, tilt);
            // A scheme without a tint (the authored colours below the repeat level) keeps the burst's own colour.
            if (EffectColor.A > 0f)
            {
                fx.GetComponentsInChildren(_bursts, includeInactive: true);
                foreach (var burst in _bursts) burst.StartColor = EffectColor;
                _bursts.Clear();
            }
            pool.Return(fx, 1.5f);
        }
        var holder = tree.Parent;
        if (holder is not null && LiveChildren(holder) < 2)
        {
            SpawnCoins(holder.Parent?.Position ?? holder.Position);
            Destroy(holder);
            animalManager?.OnPathUpdate.Raise();
        }
        else
        {
            Destroy(tree);
        }
        player?.AddBoost(m_boostPerWood);
    }

    // Pieces cut earlier in this frame are still children until the frame ends; they no longer count.
    int LiveChildren(SceneObject holder)
    {
        int n = 0;
        for (int i = 0; i < holder.ChildCount; i++) if (!holder.GetChild(i).IsDestroyPending) n++;
        return n;
    }

    /// <summary>Drops one coin at <paramref name="position"/>, under the score's object.</summary>
    public void SpawnCoins(Vector3 position)
    {
        if (m_coin is not null && scoreManager is not null) CoinTemplate.Drop(m_coin, position, scoreManager);
    }

    // An animal with its own movement takes the push itself (it leaves the surface and lands again); anything else
    // with a free body is knocked directly.
    void Push(SceneObject animal)
    {
        // Herd addition: the herd's knock-back.
        var mover = animal.GetComponent<Animals.AnimalMovement>() ?? animal.GetComponentInParent<Animals.AnimalMovement>();
        if (mover is not null) { mover.PushAnimal(Object.Position, m_pushUpMultiplier, m_pushForce); return; }
        var body = animal.GetComponent<Body>() ?? animal.GetComponentInParent<Body>();
        if (body is null || body.IsKinematic) return;
        var p = animal.Position;
        // From straight above the horizontal direction is zero: the push goes up, never NaN.
        var direction = (p - new Vector3(Object.Position.X, p.Y, Object.Position.Z)).NormalizedOrZero();
        body.AddImpulse((direction * 2f + Vector3.UnitY * m_pushUpMultiplier) * m_pushForce);
    }
}
