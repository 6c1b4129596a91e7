namespace Quorvel.Engine.Effects;

/// <summary>
/// Advances every particle burst that is enabled or still has live particles, once per frame in the AfterFrame hook.
/// Bursts draw from their own random generator (seeded from the runtime's seed) so effects never shift the game's draws.
/// </summary>
public sealed class ParticleSimulation : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly List<ParticleBurst> _bursts = new();
    readonly List<ParticleBurst> _added = new();

    ParticleSimulation(Runtime runtime)
    {
        _runtime = runtime;
        Random = new GameRandom(runtime.Random.Seed ^ 0x5EED);
    }

    /// <summary>The runtime's particle simulation, created on first use.</summary>
    public static ParticleSimulation Of(Runtime rt) => rt.GetOrAddSystem(static r => new ParticleSimulation(r));

    public int Order => 200;

    internal GameRandom Random { get; }

    internal void Add(ParticleBurst b)
    {
        if (!_bursts.Contains(b) && !_added.Contains(b)) _added.Add(b);
    }

    void IRuntimeSystem.AfterFrame()
    {
        if (_added.Count > 0) { _bursts.AddRange(_added); _added.Clear(); }
        float dt = _runtime.Time.DeltaTime;
        for (int i = 0; i < _bursts.Count; i++)
        {
            var b = _bursts[i];
            if (!b.Simulate(dt)) { _bursts[i] = _bursts[^1]; _bursts.RemoveAt(_bursts.Count - 1); i--; }
        }
    }
}
