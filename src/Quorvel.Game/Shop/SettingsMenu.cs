using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.UI;
using Quorvel.Game.Player;
using Quorvel.Game.Services;

namespace Quorvel.Game.Shop;

/// <summary>
/// The main screen's fold-out settings panel: the vibration and sound switches (stored as "Vibro" and "Sound",
/// greater than 0 meaning on, on when absent), the rate prompt, sharing and the way to the farm. The gear button
/// opens and closes it; a press during the fold is ignored, and Esc closes an open panel.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    /// <summary>The stored-settings key of the vibration switch.</summary>
    public const string VibroKey = VibrationManager.SettingKey;
    /// <summary>The stored-settings key of the sound switch.</summary>
    public const string SoundKey = SoundSwitch.SettingKey;
    /// <summary>What a share sends before the store link.</summary>
    public const string ShareMessage = "Chop, mow and herd with me in Quorvel!";

    /// <summary>Colour of a switch that is off (one that is on shows its own colour).</summary>
    public Color m_inactiveColor = new(0.62f, 0.64f, 0.69f, 1f);
    /// <summary>The gear: opens and closes the panel.</summary>
    public UiButton? m_settingsButton;
    /// <summary>The vibration switch; its image is tinted.</summary>
    public UiButton? m_vibroButtton;
    /// <summary>The sound switch; its image is tinted.</summary>
    public UiButton? m_soundButton;
    /// <summary>Asks the rate prompt to show.</summary>
    public UiButton? m_rateUsButton;
    /// <summary>Shares the game.</summary>
    public UiButton? m_shareButton;
    /// <summary>Opens the farm; hidden when the farm is not part of the build.</summary>
    public UiButton? m_farmButton;
    /// <summary>The panel that folds out of the gear.</summary>
    public UiRect? m_panel;
    /// <summary>Covers the rest of the window while the panel is open; a press on it closes the panel.</summary>
    public UiButton? m_dismiss;
    /// <summary>The words beside the switches ("ON" or "OFF"), so the state never rests on colour alone.</summary>
    public UiText? m_vibroState, m_soundState;
    /// <summary>A short note in the window after a share.</summary>
    public UiText? m_note;
    /// <summary>A menu text the open panel would cut across (the goal under the level caption): hidden while the panel overlaps it.</summary>
    public UiText? m_coveredText;
    /// <summary>Seconds of the fold, one way.</summary>
    public float m_foldTime = 0.18f;

    bool isOpenning;
    Color vibroBase, soundBase;
    Func<bool>? back;
    Routine? noteRoutine;

    /// <summary>Whether the panel is open; flips on every toggle.</summary>
    public bool isActive { get; private set; }

    /// <summary>A fold is running; toggles are ignored until it ends.</summary>
    public bool IsFolding => isOpenning;

    protected override void OnStart()
    {
        vibroBase = ImageOf(m_vibroButtton)?.Color ?? Color.White;
        soundBase = ImageOf(m_soundButton)?.Color ?? Color.White;
        Tint(m_vibroButtton, m_vibroState, vibroBase, IsOn(VibroKey));
        Tint(m_soundButton, m_soundState, soundBase, IsOn(SoundKey));
        m_settingsButton?.AddClickHandler(ToggleSettings);
        m_vibroButtton?.AddClickHandler(ToggleVibro);
        m_soundButton?.AddClickHandler(ToggleSound);
        m_rateUsButton?.AddClickHandler(RateUs);
        m_shareButton?.AddClickHandler(Share);
        m_dismiss?.AddClickHandler(Dismiss);
        if (m_farmButton is not null)
        {
            if (ShowRatebox.FarmExists(Runtime)) m_farmButton.AddClickHandler(OpenFarm);
            else m_farmButton.Object.SetActive(false);
        }
        if (m_panel is not null)
        {
            m_panel.Scale = 0f;
            m_panel.Object.SetActive(false);
        }
        back = OnBack;
        BackButton.Of(Runtime).Add(back);
    }

    // Late, after the fold has set this frame's scale: half a sentence peeking past the panel reads as a fault.
    protected override void OnLateFrame()
    {
        if (m_coveredText is null) return;
        bool cut = isActive && m_panel is { } panel && panel.Object.ActiveInHierarchy && m_coveredText.GetComponent<UiRect>() is { } text
                   && ScreenLayout.Overlaps(panel.ScreenRect, text.ScreenRect);
        m_coveredText.Enabled = !cut;
    }

    // A note whose routine stopped with the menu must not come back up with it later.
    protected override void OnDisable()
    {
        NoteCard?.SetActive(false);
        if (m_coveredText is not null) m_coveredText.Enabled = true;
    }

    protected override void OnDestroyed()
    {
        if (back is not null) BackButton.Of(Runtime).Remove(back);
    }

    bool OnBack()
    {
        if (!isActive || !IsActiveAndEnabled) return false;
        ToggleSettings();
        return true;
    }

    /// <summary>Opens or closes the panel, unless a fold is still running.</summary>
    public void ToggleSettings()
    {
        if (isOpenning) return;
        isOpenning = true;
        isActive = !isActive;
        StartRoutine(FoldCoroutine(isActive));
    }

    void Dismiss()
    {
        if (isActive) ToggleSettings();
    }

    /// <summary>The end of the fold: the panel reacts again.</summary>
    public void CompleteToggle() => isOpenning = false;

    // The panel grows out of the gear (its pivot sits there) and shrinks back into it.
    IEnumerator FoldCoroutine(bool open)
    {
        m_dismiss?.Object.SetActive(open);
        if (m_panel is null) { CompleteToggle(); yield break; }
        if (open) m_panel.Object.SetActive(true);
        float from = m_panel.Scale, to = open ? 1f : 0f;
        for (float t = 0f; t < m_foldTime; t += Time.UnscaledDeltaTime)
        {
            float k = MathX.Clamp01(t / MathF.Max(0.0001f, m_foldTime));
            k = 1f - (1f - k) * (1f - k);
            m_panel.Scale = MathX.Lerp(from, to, k);
            yield return null;
        }
        m_panel.Scale = to;
        if (!open) m_panel.Object.SetActive(false);
        CompleteToggle();
    }

    /// <summary>Flips "Vibro" and its switch.</summary>
    public void ToggleVibro()
    {
        bool on = Flip(VibroKey);
        Tint(m_vibroButtton, m_vibroState, vibroBase, on);
        // The switch answers in kind: turning it on is felt at once.
        if (on) VibrationManager.Vibrate(Runtime, 50);
    }

    /// <summary>Flips "Sound" and its switch; the sound goes silent (or comes back) at once.</summary>
    public void ToggleSound()
    {
        bool on = Flip(SoundKey);
        Tint(m_soundButton, m_soundState, soundBase, on);
        SoundSwitch.Install(Runtime).Apply();
    }

    /// <summary>Asks the rate prompt to show; it applies its own conditions.</summary>
    public void RateUs() => GameServices.Of(Runtime).RatePrompt.Request();

    /// <summary>Shares the game and says where the text went.</summary>
    public void Share()
    {
        var share = SetupShare.Of(Runtime);
        share.ShareText(ShareMessage, "Quorvel");
        ShowNote("SHARED TO " + GameServices.Of(Runtime).Share.Destination.ToUpperInvariant());
    }

    /// <summary>Leaves for the farm.</summary>
    public void OpenFarm()
    {
        var rate = GetComponent<ShowRatebox>() ?? Object.AddComponent<ShowRatebox>();
        rate.OpenFarm();
    }

    void ShowNote(string text)
    {
        if (m_note is null) return;
        StopRoutine(noteRoutine);
        noteRoutine = StartRoutine(NoteCoroutine(text));
    }

    /// <summary>The note's card (the text's parent), shown while a note is up.</summary>
    public SceneObject? NoteCard => m_note is null ? null : m_note.Object.Parent ?? m_note.Object;

    IEnumerator NoteCoroutine(string text)
    {
        var card = NoteCard!;
        m_note!.Text = text;
        card.SetActive(true);
        yield return new WaitRealSeconds(ScreenLayout.NoteSeconds);
        card.SetActive(false);
    }

    bool Flip(string key)
    {
        var s = Runtime.Settings;
        bool nowOn = s.GetInt(key, 1) <= 0;
        s.SetInt(key, nowOn ? 1 : 0);
        // A switch the player touched must survive a crash, not only a clean quit.
        s.Save();
        return nowOn;
    }

    bool IsOn(string key) => Runtime.Settings.GetInt(key, 1) > 0;

    // Off reads as off at a glance: a grey track with its knob at the left, the word beside it on the right, and the
    // row's dot greyed too (a green dot beside "OFF" reads as on).
    void Tint(UiButton? button, UiText? state, Color baseColor, bool on)
    {
        if (ImageOf(button) is { } image)
        {
            image.Color = on ? baseColor : m_inactiveColor;
            if (image.Object.FindChild(KnobName)?.GetComponent<UiRect>() is { } knob)
            {
                var end = on ? Ui.Right : Ui.Left;
                knob.Anchor(end);
                knob.Position = new Vector2(on ? -SettingsMenuBuilder.KnobInset : SettingsMenuBuilder.KnobInset, 0f);
            }
        }
        if (button?.Object.FindChild(AccentName)?.GetComponent<UiImage>() is { } dot) dot.Color = on ? baseColor : m_inactiveColor;
        if (state is null) return;
        state.Text = on ? "ON" : "OFF";
        if (state.GetComponent<UiRect>() is { } words)
        {
            const float knobSide = SettingsMenuBuilder.KnobSize + SettingsMenuBuilder.KnobInset;
            if (on) words.Stretch(left: 4f, right: knobSide);
            else words.Stretch(left: knobSide, right: 4f);
        }
    }

    /// <summary>The round knob on a switch's track, at its right end while on and its left end while off.</summary>
    public const string KnobName = "Knob";
    /// <summary>The coloured dot at the start of a settings row; a switch row's dot is grey while off.</summary>
    public const string AccentName = "Accent";

    static UiImage? ImageOf(UiButton? button)
    {
        if (button is null) return null;
        return button.Object.FindChild("Switch")?.GetComponent<UiImage>() ?? button.GetComponent<UiImage>();
    }
}
