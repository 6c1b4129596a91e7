using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>
/// The brain of one AI-driven animal. It holds the current activity, turns requests for another activity into triggers
/// of the AI animation controller (whose states then start the activities), runs the sensors every frame and answers
/// the axe's push. It never picks an activity by itself: activities name their successors and sensors interrupt them.
/// </summary>
public abstract class DecisionHandler : Behaviour
{
    /// <summary>The controller trigger of each activity, indexed by its value; <see cref="ActivityTypes.last"/> has none.</summary>
    public static readonly string?[] Triggers = { null, "Stay", "Walk", "Think", "Chase", "Retreat", "Escape", "Jump", "Push", "Attack" };

    /// <summary>The object whose sensors are collected (that object only, not its children).</summary>
    public SceneObject? ChecksRoot;

    /// <summary>The sensors on <see cref="ChecksRoot"/>, in attachment order.</summary>
    public AbstractCheck[] Checks = Array.Empty<AbstractCheck>();

    /// <summary>The AI animation controller on the same object.</summary>
    protected AnimationController? myAnimator;

    bool hasLastActivity;
    ActivityTypes _currentActiviy;

    /// <summary>The animal's physics body (this object or its nearest ancestor with one).</summary>
    public Body? myRig { get; protected set; }
    /// <summary>The animal's navigation agent (this object or an ancestor).</summary>
    public NavAgent? myAgent { get; protected set; }
    /// <summary>The detector among this object and its descendants.</summary>
    public EnemyDetector? myDetector { get; protected set; }
    /// <summary>The data the activities and sensors share.</summary>
    public GlobalDataManager? myDataManager { get; protected set; }
    /// <summary>Chooses walk points and prey.</summary>
    public PositionHandler? myPositionHandler { get; protected set; }

    /// <summary>The activity before the current one; the current one itself after the first entry or a re-entry.</summary>
    public ActivityTypes LastActivity { get; protected set; } = ActivityTypes.last;

    /// <summary>The AI animation controller.</summary>
    public AnimationController? Animator => myAnimator;

    /// <summary>Raised with the new activity after every entry of an activity.</summary>
    public readonly GameEvent<ActivityTypes> OnActivityChange = new();

    /// <summary>The activity whose AI state is active; set by each activity's entry step, also on a re-entry.</summary>
    public ActivityTypes CurrentActivity
    {
        get => _currentActiviy;
        set
        {
            if (hasLastActivity) LastActivity = _currentActiviy;
            else { hasLastActivity = true; LastActivity = value; }
            _currentActiviy = value;
            OnActivityChange.Raise(value);
        }
    }

    /// <summary>
    /// Asks for <paramref name="nextAcvtivity"/>: its trigger is set on the AI controller, whose transition then enters
    /// the activity's state. <see cref="ActivityTypes.last"/> stands for <see cref="LastActivity"/>; before any activity
    /// has been entered there is nothing to go back to and the request ends here. Values outside the enumeration are ignored.
    /// </summary>
    public void SwitchState(ActivityTypes nextAcvtivity)
    {
        // Resolved once: LastActivity is never itself "last" after an entry, so this cannot chase its own tail.
        if (nextAcvtivity == ActivityTypes.last) nextAcvtivity = LastActivity;
        int index = (int)nextAcvtivity;
        if (index <= 0 || index >= Triggers.Length) return;
        myAnimator?.SetTrigger(Triggers[index]!);
    }

    /// <summary>The axe knocks the animal away from <paramref name="fromPosition"/>.</summary>
    public abstract void HandlePush(Vector3 fromPosition, float upMultiplier, float force);

    /// <summary>
    /// Clears every activity request still waiting on <paramref name="controller"/>. An AI state calls it as it is
    /// entered: requests made before the entry lost to the one that won, and left standing they would pull the animal
    /// out of its new activity a frame later (a stale chase taking a knocked fox out of its flight).
    /// </summary>
    public static void ClearRequests(AnimationController controller)
    {
        for (int i = 1; i < Triggers.Length; i++)
            if (controller.IsTriggerSet(Triggers[i]!)) controller.ResetTrigger(Triggers[i]!);
    }

    /// <summary>Looks up the collaborators the data model names; safe to call again when the hierarchy was completed later.</summary>
    protected void SetComponents()
    {
        myAnimator ??= GetComponent<AnimationController>();
        myRig ??= GetComponentInParent<Body>();
        myAgent ??= GetComponentInParent<NavAgent>();
        myDetector ??= GetComponentInChildren<EnemyDetector>(includeInactive: true);
        myDataManager ??= GetComponent<GlobalDataManager>();
        myPositionHandler ??= GetComponent<PositionHandler>();
        if (ChecksRoot is not null && Checks.Length == 0) Checks = ChecksRoot.GetComponents<AbstractCheck>().ToArray();
    }

    /// <summary>Runs every sensor whose list holds the current activity; all matching sensors run, in array order.</summary>
    protected void UpdateChecks()
    {
        var current = _currentActiviy;
        var checks = Checks;
        for (int i = 0; i < checks.Length; i++)
        {
            var check = checks[i];
            if (!check.IsActiveAndEnabled || !check.Watches(current)) continue;
            check.Check(this);
        }
    }
}
