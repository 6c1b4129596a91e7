namespace Quorvel.Engine.Services;

/// <summary>
/// A full-screen house advert on screen: its texts and countdown (in real seconds, so a paused game does not stop it),
/// and the two things the player can do: click it, or close it once <see cref="CanClose"/>.
/// </summary>
public sealed class AdPresentation
{
    readonly Action<AdPresentation> _clicked;
    readonly Action<AdPresentation> _closed;

    internal AdPresentation(AdFormat format, string title, string message, float countdownSeconds,
        Action<AdPresentation> clicked, Action<AdPresentation> closed)
    {
        Format = format;
        Title = title;
        Message = message;
        CountdownSeconds = MathF.Max(0f, countdownSeconds);
        Remaining = CountdownSeconds;
        _clicked = clicked;
        _closed = closed;
    }

    public AdFormat Format { get; }
    public string Title { get; }
    public string Message { get; }

    /// <summary>The length of the countdown in seconds.</summary>
    public float CountdownSeconds { get; }

    /// <summary>Seconds left on the countdown; 0 once it ran out.</summary>
    public float Remaining { get; private set; }

    /// <summary>Seconds the advert has been on screen, up to <see cref="CountdownSeconds"/>.</summary>
    public float Elapsed => CountdownSeconds - Remaining;

    /// <summary>True once the countdown ran out: the advert counts as watched.</summary>
    public bool IsCountdownOver => Remaining <= 0f;

    /// <summary>
    /// Whether the close button works: an interstitial closes once its countdown is over; a rewarded advert can be
    /// skipped at any time, but only one watched to the end grants its reward.
    /// </summary>
    public bool CanClose => !IsClosed && (Format == AdFormat.Rewarded || IsCountdownOver);

    /// <summary>The close button's caption: "Skip" while closing would forfeit the reward.</summary>
    public string CloseLabel => Format == AdFormat.Rewarded && !IsCountdownOver ? "Skip" : "Close";

    /// <summary>True once closed.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>The player clicked the advert; it stays on screen.</summary>
    public void Click()
    {
        if (!IsClosed) _clicked(this);
    }

    /// <summary>The player pressed close; ignored while <see cref="CanClose"/> is false.</summary>
    public void Close()
    {
        if (!CanClose) return;
        IsClosed = true;
        _closed(this);
    }

    internal void Advance(float seconds)
    {
        if (IsClosed || seconds <= 0f) return;
        Remaining = MathF.Max(0f, Remaining - seconds);
    }
}
