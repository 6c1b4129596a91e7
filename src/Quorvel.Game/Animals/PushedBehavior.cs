using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Game.Animals;

/// <summary>
/// Added to a knocked-back animal for its flight: reports the landing on "Ground" once a short delay has passed, or,
/// when the animal never lands (it fell off the level), that the give-up time ran out. When the flight is over its
/// owner finishes it (in place of destroying it): it reports nothing from the next frame on and waits, switched off,
/// on the animal, and the next knock arms it again as a fresh one, so knocks during play allocate nothing.
/// </summary>
public sealed class PushedBehavior : Behaviour
{
    /// <summary>The tag of the ground the animal lands on.</summary>
    public const string GroundTag = "Ground";

    /// <summary>True: the animal touched the ground; false: the give-up time ran out (raised every frame until removed).</summary>
    public readonly GameEvent<bool> OnLandedAction = new();

    /// <summary>Seconds during which ground contacts do not count: the push starts on the ground.</summary>
    public float delay = DefaultDelay;

    /// <summary>Seconds until the animal is given up.</summary>
    public float autoDeathTime = DefaultAutoDeathTime;

    const float DefaultDelay = 0.5f;
    const float DefaultAutoDeathTime = 5f;

    bool finished;
    int finishedFrame = -1;
    int armedFrame = -1;

    /// <summary>True once the owner finished the flight and the behaviour waits for the next knock.</summary>
    public bool IsFinished => finished;

    /// <summary>
    /// A <see cref="PushedBehavior"/> with the default times and no subscribers on <paramref name="target"/>: its
    /// finished one armed again, or a new one.
    /// </summary>
    public static PushedBehavior AddPushedBehavior(SceneObject target)
    {
        foreach (var c in target.Components)
            if (c is PushedBehavior { finished: true } kept && !kept.IsDestroyed) { kept.Arm(); return kept; }
        return target.AddComponent<PushedBehavior>();
    }

    /// <summary>
    /// Puts a finished, switched-off <see cref="PushedBehavior"/> on <paramref name="target"/> while its level loads,
    /// so that even the animal's first knock in play arms one rather than making it.
    /// </summary>
    public static void Prepare(SceneObject target)
    {
        foreach (var c in target.Components) if (c is PushedBehavior && !c.IsDestroyed) return;
        var kept = target.AddComponent<PushedBehavior>();
        // The animal's landing handler (and a brain's) subscribe at each knock: their room is made now.
        kept.OnLandedAction.Reserve(2);
        kept.finished = true;
        kept.Enabled = false;
    }

    void Arm()
    {
        finished = false;
        delay = DefaultDelay;
        autoDeathTime = DefaultAutoDeathTime;
        OnLandedAction.Clear();
        // A new one would see its first frame next frame, whatever this frame's calls still do.
        armedFrame = Time.FrameCount;
        Enabled = true;
    }

    /// <summary>
    /// Ends the flight, as destroying the behaviour would: it still takes part in this frame and is silent from the
    /// next one on, when it switches itself off until <see cref="AddPushedBehavior"/> arms it again.
    /// </summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        finishedFrame = Time.FrameCount;
    }

    bool Over => finished && Time.FrameCount != finishedFrame;

    /// <summary>Sets the give-up time and the delay before ground contacts count.</summary>
    public void SetBehavior(float _autoDeathTime, float _delay)
    {
        autoDeathTime = _autoDeathTime;
        delay = _delay;
    }

    protected override void OnFrame()
    {
        if (Over) { Enabled = false; return; }
        if (armedFrame == Time.FrameCount) return;
        if (autoDeathTime > 0f) autoDeathTime -= Time.DeltaTime;
        else OnLandedAction.Raise(false);
        if (delay > 0f) delay -= Time.DeltaTime;
    }

    protected override void OnContactBegin(Contact contact) => Touch(contact);

    // A flight shorter than the delay ends with the animal already resting on the ground, where no new contact
    // begins; the lasting contact counts once the delay is over, or such an animal would be given up for lost.
    protected override void OnContactStay(Contact contact) => Touch(contact);

    void Touch(Contact contact)
    {
        if (delay > 0f || Over) return;
        if (contact.OtherObject.CompareTag(GroundTag)) OnLandedAction.Raise(true);
    }
}
