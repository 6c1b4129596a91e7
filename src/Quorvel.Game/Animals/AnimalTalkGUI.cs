using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Animals;

/// <summary>
/// A speech bubble: it shows a line for a while, then plays its "Hide" animation (a quick fade) and is put away. The
/// talking animal keeps its bubble and shows the next line in it, so a new speech replaces a running one at once.
/// </summary>
public sealed class AnimalTalkGUI : Behaviour
{
    /// <summary>The trigger of the closing animation.</summary>
    public const string HideTrigger = "Hide";
    /// <summary>Seconds from "Hide" until the bubble is put away.</summary>
    public const float HideTime = 1f;
    const float FadeIn = 0.12f;
    const float FadeOut = 0.25f;

    /// <summary>The text of the line.</summary>
    public UiText? m_talkText;

    AnimationController? myAnimator;
    UiCanvas? canvas;
    WorldBadge? badge;
    float closeTimer = -1f;
    float hideTimer = -1f;

    /// <summary>The bubble's own animation: shown, then hiding.</summary>
    public static readonly AnimationDefinition Animation = BuildAnimation();

    static AnimationDefinition BuildAnimation()
    {
        var def = new AnimationDefinition { Name = "SpeechBubble", DefaultState = "Show" };
        def.AddTrigger(HideTrigger);
        def.AddState("Show", FadeIn, loop: false);
        def.AddState("Hide", FadeOut, loop: false);
        def.AddTransition(null, "Hide", AnimationCondition.Trigger(HideTrigger)).CanTransitionToSelf = false;
        return def;
    }

    /// <summary>The line shown now.</summary>
    public string Text => m_talkText?.Text ?? "";

    /// <summary>True while the bubble is out (shown or hiding).</summary>
    public bool IsShown => canvas is { Enabled: true };

    /// <summary>True once "Hide" has been played and the bubble is fading away.</summary>
    public bool IsHiding => hideTimer >= 0f;

    protected override void OnCreate() => Find();

    void Find()
    {
        myAnimator ??= GetComponent<AnimationController>();
        canvas ??= GetComponent<UiCanvas>();
        badge ??= GetComponent<WorldBadge>();
    }

    /// <summary>Shows <paramref name="text"/> and closes the bubble after <paramref name="time"/> seconds.</summary>
    public void SetSpeach(string text, float time)
    {
        Find();
        if (m_talkText is not null) m_talkText.Text = text;
        if (canvas is not null) canvas.Enabled = true;
        myAnimator?.ResetTrigger(HideTrigger);
        myAnimator?.Play("Show");
        hideTimer = -1f;
        closeTimer = time;
        ApplyFade(0f);
    }

    /// <summary>Plays "Hide" and puts the bubble away a second later.</summary>
    public void CloseSpeech()
    {
        closeTimer = -1f;
        if (hideTimer >= 0f) return;
        myAnimator?.SetTrigger(HideTrigger);
        hideTimer = HideTime;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (closeTimer >= 0f)
        {
            closeTimer -= dt;
            if (closeTimer <= 0f) CloseSpeech();
        }
        if (hideTimer >= 0f)
        {
            hideTimer -= dt;
            if (hideTimer <= 0f)
            {
                hideTimer = -1f;
                if (canvas is not null) canvas.Enabled = false;
            }
        }
        if (myAnimator is { HasEnteredState: true })
        {
            var state = myAnimator.CurrentState;
            float t = MathX.Clamp01(state.NormalizedTime);
            ApplyFade(state.Name == "Hide" ? 1f - t : t);
        }
    }

    void ApplyFade(float opacity)
    {
        if (badge is not null) badge.Opacity = opacity;
        else if (canvas is not null) canvas.Alpha = opacity;
    }

    static readonly Color Ink = Color.FromHex("#2B2D42");
    static readonly Color Paper = Color.FromHex("#FFFFFF");

    /// <summary>
    /// The bubble: a white rounded card with a dark rim and two small puffs under it, dark bold text. It is a world
    /// badge, so it floats just above its animal's silhouette, moves up or aside for the badges placed before it and
    /// fades under the HUD.
    /// </summary>
    public static readonly Template Template = new("SpeechBubble", root =>
    {
        root.AddComponent<UiRect>();
        root.AddComponent<UiCanvas>(c =>
        {
            c.Space = UiSpace.World;
            c.ReferenceSize = new Vector2(300f, 118f);
            c.WorldSize = new Vector2(1.9f, 0.75f);
        });
        // The least of the badges: it moves up or aside for counters, the hearts and a neighbour's bubble.
        root.AddComponent<WorldBadge>(b => { b.GivesWay = true; b.StaysAbove = true; });
        AnimationController.Attach(root, Animation);
        var rim = Ui.Image(root, "Rim", Ink.WithAlpha(0.9f), 40f);
        rim.GetComponent<UiRect>()!.Stretch(0f, 26f, 0f, 0f);
        var card = Ui.Image(rim.Object, "Card", Paper, 35f);
        card.GetComponent<UiRect>()!.Stretch(5f, 5f, 5f, 5f);
        var puff = Ui.Image(root, "Puff", Paper, 11f);
        puff.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(-40f, 8f), new Vector2(22f, 22f));
        var puffSmall = Ui.Image(root, "PuffSmall", Paper, 6f);
        puffSmall.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(-56f, -6f), new Vector2(12f, 12f));
        var text = Ui.Text(card.Object, "Line", "", 46f, Ink, bold: true);
        text.GetComponent<UiRect>()!.Stretch(10f, 4f, 10f, 4f);
        root.AddComponent<AnimalTalkGUI>(g => g.m_talkText = text);
    });
}
