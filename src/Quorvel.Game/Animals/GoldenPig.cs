using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Content;
using Quorvel.Game.Player;

namespace Quorvel.Game.Animals;

/// <summary>
/// A pig that pays: each axe hit drops one coin until its stock, drawn at start, is spent; the hit that spends the
/// last coin turns it into an ordinary pig (its look and all).
/// </summary>
public sealed class GoldenPig : Behaviour
{
    /// <summary>The ordinary pig's bare model, whose look the pig takes when it turns ordinary.</summary>
    public Template? m_normalMaterial;
    /// <summary>The coin.</summary>
    public Template? m_coin;
    /// <summary>Smallest stock (included).</summary>
    public int m_minCoinAmount = 3;
    /// <summary>Largest stock (excluded).</summary>
    public int m_maxCoinAmount = 6;

    [Engine.Injection.Inject] ScoreController? scoreManager = null;
    PigBehavior? myPig;
    int coins;
    bool started;

    /// <summary>Coins still to pay; 0 or less turns the pig ordinary.</summary>
    public int coinsLeft
    {
        get => coins;
        set
        {
            coins = value;
            if (coins <= 0 && started) TurnOrdinary();
        }
    }

    /// <summary>Set once the pig has turned ordinary.</summary>
    public bool IsOrdinary { get; private set; }

    protected override void OnStart()
    {
        myPig = GetComponent<PigBehavior>();
        started = true;
        // An empty or reversed range pays its lower bound rather than nothing or a negative stock.
        coinsLeft = m_maxCoinAmount > m_minCoinAmount ? Random.Range(m_minCoinAmount, m_maxCoinAmount) : m_minCoinAmount;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherObject.CompareTag(Tags.Axe)) Hit();
    }

    /// <summary>An axe hit: one coin while the stock lasts.</summary>
    public void Hit()
    {
        if (IsOrdinary || coins < 1) return;
        coinsLeft = coins - 1;
        PayCoin();
    }

    void PayCoin()
    {
        if (m_coin is null || !Component.Alive(scoreManager)) return;
        Player.CoinTemplate.Drop(m_coin, Object.Position, scoreManager!);
    }

    void TurnOrdinary()
    {
        if (IsOrdinary) return;
        IsOrdinary = true;
        if (m_normalMaterial is not null) TakeLook(m_normalMaterial);
        Destroy(this);
    }

    // The ordinary pig's model has the same parts in the same order; its meshes and materials replace the golden ones.
    void TakeLook(Template look)
    {
        using (Runtime.Batch())
        {
            var model = Instantiate(look, Object.Position, Object.Rotation);
            model.SetActive(false);
            var from = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            var to = Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            for (int i = 0; i < from.Count && i < to.Count; i++)
            {
                to[i].Mesh = from[i].Mesh;
                to[i].Material = from[i].Material;
            }
            Destroy(model);
        }
    }
}
