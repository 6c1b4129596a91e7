using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Content;
using Quorvel.Game.Player;

namespace Quorvel.Game.Animals;

/// <summary>
/// A pig's temper: every axe hit raises its rage and the rage ebbs every frame. The stage (calm, annoyed, furious)
/// recolours its rage circles and sets how fast and restlessly it walks. A hit bounces the axe back, harder the
/// angrier the pig was, with a short vibration.
/// </summary>
public sealed class PigBehavior : Behaviour
{
    /// <summary>Share of the ceiling above which the pig is furious.</summary>
    public const float FuriousShare = 0.7f;
    /// <summary>Share of the ceiling above which the pig is annoyed.</summary>
    public const float AnnoyedShare = 0.3f;
    const float AxeNudge = 0.3f;
    const long HitVibration = 100;

    /// <summary>The rage circles.</summary>
    public MeshRenderer[] m_circles = Array.Empty<MeshRenderer>();
    /// <summary>Colour of the circles per stage 0, 1, 2.</summary>
    public Color[] m_stages = { Color.FromHex("#FFE3EA"), Color.FromHex("#FFA94D"), Color.FromHex("#FF3B3B") };
    /// <summary>The circles' material per stage, in the colours of <see cref="m_stages"/>.</summary>
    public Material[] m_stageMaterials = Array.Empty<Material>();
    /// <summary>Walking speed multiplier per stage.</summary>
    public float[] m_speedStages = { 1f, 1.5f, 2.3f };
    /// <summary>Upward part of the bounce given to the axe.</summary>
    public float m_pushUpMultiplier = 0.3f;
    /// <summary>Bounce force at rage 0.</summary>
    public float m_basePushForce = 0.012f;
    /// <summary>Bounce force at full rage.</summary>
    public float m_maxPushForce = 0.03f;
    public float m_maxRage = 10f;
    public float m_ragePerHit = 4f;
    /// <summary>Rage removed on every frame.</summary>
    public float m_rageDecay = 0.02f;

    /// <summary>Raised after each bounce of the axe.</summary>
    public readonly GameEvent OnPushAction = new();

    PigMovement? myMovement;
    float rage;
    int stage;
    float pushForce;

    /// <summary>The force of the last bounce.</summary>
    public float PushForce => pushForce;

    /// <summary>The rage; writing it re-evaluates the stage.</summary>
    public float currentRage
    {
        get => rage;
        set
        {
            rage = value;
            currentStage = StageOf(rage);
        }
    }

    /// <summary>0 calm, 1 annoyed, 2 furious; a new value recolours the circles and rescales the walk.</summary>
    public int currentStage
    {
        get => stage;
        set
        {
            if (value == stage) return;
            stage = value;
            Paint(value);
            if ((uint)value < (uint)m_speedStages.Length) myMovement?.MultiplySpeed(m_speedStages[value]);
        }
    }

    /// <summary>The colour the circles show now.</summary>
    public Color CircleColor => (uint)stage < (uint)m_stages.Length ? m_stages[stage] : default;

    void Paint(int value)
    {
        if ((uint)value >= (uint)m_stageMaterials.Length) return;
        for (int i = 0; i < m_circles.Length; i++) m_circles[i].Material = m_stageMaterials[value];
    }

    int StageOf(float value)
    {
        if (value > FuriousShare * m_maxRage) return 2;
        return value > AnnoyedShare * m_maxRage ? 1 : 0;
    }

    protected override void OnStart()
    {
        myMovement = GetComponent<PigMovement>();
        Paint(0);
    }

    protected override void OnFrame() => currentRage = MathX.Clamp(rage - m_rageDecay, 0f, m_maxRage);

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.CompareTag(Tags.Axe)) Bounce(other);
    }

    /// <summary>The axe hit the pig: it is bounced back with a force that grows with the rage before this hit.</summary>
    public void Bounce(SceneObject axe)
    {
        float share = m_maxRage > 0f ? rage / m_maxRage : 0f;
        pushForce = m_basePushForce + share * (m_maxPushForce - m_basePushForce);
        currentRage = rage + m_ragePerHit;
        var player = axe.GetComponentInParent<PlayerController>();
        var here = Object.Position;
        // An axe already bounced and not yet steered again is left to its flight: nudging it on every touch while it
        // is in the air would walk it off the island a step at a time.
        if (player is null || player.CanControl)
        {
            // The axe hangs under the player's body, so the body is what is moved clear of the pig.
            var mover = player?.Object ?? axe;
            var apart = (axe.Position - new Vector3(here.X, axe.Position.Y, here.Z)).NormalizedOrZero();
            mover.Position += apart * AxeNudge;
            player?.PushPlayer(here, m_pushUpMultiplier, pushForce);
        }
        myMovement?.Halt();
        VibrationManager.Vibrate(Runtime, HitVibration);
        OnPushAction.Raise();
    }
}
