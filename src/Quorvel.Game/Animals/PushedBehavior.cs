using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Game.Animals;

/// <summary>
/// Added to a knocked-back animal for its flight: reports the landing on "Ground" once a short delay has passed, or,
/// when the animal never lands (it fell off the level), that the give-up time ran out.
/// </summary>
public sealed class PushedBehavior : Behaviour
{
    /// <summary>The tag of the ground the animal lands on.</summary>
    public const string GroundTag = "Ground";

    /// <summary>True: the animal touched the ground; false: the give-up time ran out (raised every frame until removed).</summary>
    public readonly GameEvent<bool> OnLandedAction = new();

    /// <summary>Seconds during which ground contacts do not count: the push starts on the ground.</summary>
    public float delay = 0.5f;

    /// <summary>Seconds until the animal is given up.</summary>
    public float autoDeathTime = 5f;

    /// <summary>Adds a fresh <see cref="PushedBehavior"/> with the default times to <paramref name="target"/>.</summary>
    public static PushedBehavior AddPushedBehavior(SceneObject target) => target.AddComponent<PushedBehavior>();

    /// <summary>Sets the give-up time and the delay before ground contacts count.</summary>
    public void SetBehavior(float _autoDeathTime, float _delay)
    {
        autoDeathTime = _autoDeathTime;
        delay = _delay;
    }

    protected override void OnFrame()
    {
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
        if (delay > 0f) return;
        if (contact.OtherObject.CompareTag(GroundTag)) OnLandedAction.Raise(true);
    }
}
