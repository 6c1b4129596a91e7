using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Session;

/// <summary>
/// A sky-coloured cover over the whole window that outlives scene loads: it fades in just before a level reloads,
/// stays while the next level is built and framed, then fades out, so the blank frames between two levels are
/// never seen. It draws under adverts and the banner, and never takes the pointer.
/// </summary>
public sealed class LevelFade : Behaviour
{
    /// <summary>Seconds the cover takes to come up before a reload.</summary>
    public const float CoverTime = 0.12f;
    /// <summary>Seconds the cover takes to clear once the new level stands.</summary>
    public const float RevealTime = 0.3f;
    /// <summary>Frames the cover holds after the new scene was built: the level fills in and the camera frames it.</summary>
    public const int HoldFrames = 3;
    /// <summary>Drawn over the game's screens, under the banner and adverts.</summary>
    public const int SortingOrder = 30900;

    static readonly Color Sky = Color.FromHex("#8EC5F7");

    UiCanvas? canvas;
    float alpha;
    float target;
    float speed;
    int hold;

    /// <summary>The app's cover, or null before the first level asked for it.</summary>
    public static LevelFade? Instance => SingleInstance<LevelFade>.Instance;

    /// <summary>The cover's opacity, 0 (clear) to 1.</summary>
    public float Alpha => alpha;

    /// <summary>The app's cover, created on first use.</summary>
    public static LevelFade Ensure(Runtime rt)
    {
        if (Instance is { } existing) return existing;
        var c = Ui.ScreenCanvas(rt, "Level Fade", SortingOrder);
        c.Object.SurviveLoads();
        var image = Ui.Image(c.Object, "Cover", Sky);
        image.BlocksPointer = false;
        image.GetComponent<UiRect>()!.Stretch();
        c.Alpha = 0f;
        return c.Object.AddComponent<LevelFade>(f => f.canvas = c);
    }

    protected override void OnCreate() => SingleInstance<LevelFade>.Register(this, RefusedInstance.DestroyObject);

    protected override void OnDestroyed() => SingleInstance<LevelFade>.Unregister(this);

    /// <summary>Brings the cover up over <paramref name="seconds"/> (at once for 0 or less) and keeps it up until <see cref="Reveal"/>.</summary>
    public void Cover(float seconds)
    {
        hold = 0;
        target = 1f;
        speed = seconds > 0f ? 1f / seconds : float.PositiveInfinity;
        if (float.IsPositiveInfinity(speed)) SetAlpha(1f);
    }

    /// <summary>The new level is being built: after a few frames the cover clears. Nothing happens when it is not up.</summary>
    public void Reveal()
    {
        if (target <= 0f && alpha <= 0f) return;
        hold = HoldFrames;
        target = 0f;
        speed = 1f / RevealTime;
    }

    protected override void OnFrame()
    {
        if (hold > 0) { hold--; return; }
        if (alpha == target) return;
        SetAlpha(MathX.MoveTowards(alpha, target, Time.UnscaledDeltaTime * speed));
    }

    void SetAlpha(float a)
    {
        alpha = a;
        if (canvas is not null) canvas.Alpha = a;
    }
}
