using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Animals;

/// <summary>
/// What an animal says: it listens to its activity changes, picks a line by the situation and shows it in its speech
/// bubble; after each speech a random pause keeps it from talking all the time.
/// </summary>
public abstract class AnimalTalkBehavior : Behaviour
{
    /// <summary>Height above the animal at which its bubble is anchored (the badge rule then lifts it clear of the animal).</summary>
    public const float BubbleHeight = 2f;

    /// <summary>The bubble; its root carries an <see cref="AnimalTalkGUI"/>.</summary>
    public Template? m_speechPrefab = AnimalTalkGUI.Template;
    public float m_minTalkDelay = 4f;
    public float m_maxTalkDelay = 9f;
    /// <summary>Seconds after a speech within which the special rules of each animal apply.</summary>
    public float m_minUpdateDelay = 1f;
    /// <summary>The animal's lines, by index.</summary>
    public string[] speeches = Array.Empty<string>();

    /// <summary>Remaining talk pause, in seconds.</summary>
    protected float timer;
    /// <summary>The pause drawn last; <c>savedTimer - timer</c> is the time since the last speech while the pause runs.</summary>
    protected float savedTimer;
    /// <summary>The bubble in use.</summary>
    protected AnimalTalkGUI? currentSpeechGUI;

    /// <summary>The animal's bubble, once it has spoken.</summary>
    public AnimalTalkGUI? CurrentSpeech => currentSpeechGUI;

    /// <summary>Reacts to a new activity of the animal.</summary>
    public abstract void SetSpeech(ActivityTypes activity);

    float sinceSpeech;

    /// <summary>
    /// Seconds since the last speech (or since start). The pause's own count (<c>savedTimer - timer</c>) says the same
    /// only while the pause runs; once it is over it stops counting, and an animal whose pause is shorter than
    /// <see cref="m_minUpdateDelay"/> would never again count as having been quiet long enough.
    /// </summary>
    protected float SinceSpeech => sinceSpeech;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (timer > 0f) timer -= dt;
        sinceSpeech += dt;
    }

    /// <summary>Draws a new talk pause.</summary>
    protected void RestartPause()
    {
        timer = savedTimer = Random.Range(m_minTalkDelay, m_maxTalkDelay);
        sinceSpeech = 0f;
    }

    /// <summary>True when lines <paramref name="first"/> to <paramref name="last"/> exist.</summary>
    protected bool HasLines(int first, int last) => first >= 0 && last < speeches.Length && first <= last;

    /// <summary>
    /// Shows a random line of <paramref name="first"/>..<paramref name="last"/> for <paramref name="time"/> seconds
    /// (a random time of 1.5 to 4 when none is given), then restarts the pause. Without such lines nothing is said.
    /// </summary>
    protected void Say(int first, int last, float time = -1f, float maxTime = 4f)
    {
        if (!HasLines(first, last) || m_speechPrefab is null) return;
        var gui = Bubble();
        if (gui is null) return;
        currentSpeechGUI = gui;
        if (time < 0f) time = Random.Range(1.5f, maxTime);
        gui.SetSpeach(speeches[Random.Range(first, last + 1)], time);
        RestartPause();
    }

    // The animal keeps one bubble and shows each new line in it: a new speech replaces the running one at once, and
    // talking makes no garbage once the bubble exists.
    AnimalTalkGUI? Bubble()
    {
        if (Component.Alive(bubble)) return bubble;
        if (m_speechPrefab is null) return null;
        var o = Instantiate(m_speechPrefab, Object.Position + new Vector3(0f, BubbleHeight, 0f), Quaternion.Identity, Object);
        if (o.GetComponent<WorldBadge>() is { } badge) badge.Owner = Object;
        if (o.GetComponent<UiCanvas>() is { } canvas) canvas.Enabled = false;
        bubble = o.GetComponent<AnimalTalkGUI>();
        return bubble;
    }

    AnimalTalkGUI? bubble;

    /// <summary>Builds the (hidden) bubble at start, so the first speech in play costs no building.</summary>
    protected void PrepareBubble()
    {
        // And its lines, so a line's first showing in play allocates nothing either.
        if (Bubble()?.m_talkText is { } text)
            foreach (var line in speeches) text.PrepareLine(line);
    }
}
