using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;
using static Quorvel.Desktop.Services.UiPieces;

namespace Quorvel.Desktop.Services;

/// <summary>
/// Draws the runtime's <see cref="IRatePrompt"/> as an in-window dialog while it is open: five stars to choose from,
/// "Rate" (once a star is chosen) and "Not now". The answer goes back through <see cref="IRatePrompt.Answer"/>, which
/// closes the prompt and so the dialog. The backdrop takes every press, and "back" (Esc) counts as "Not now".
/// </summary>
/// <remarks>
/// It follows the prompt's <see cref="IRatePrompt.IsOpen"/> just before the UI's input pass and again before the
/// drawing layout, so a prompt opened by a frame call is on screen in that frame's picture and a press on the dialog
/// in the next frame already lands on it.
/// </remarks>
public sealed class UiRatePromptDialog : IRuntimeSystem
{
    /// <summary>Sorting order of the dialog: above the game and the banner, below full-screen adverts.</summary>
    public const int SortingOrder = 31500;

    const string StarOn = "#FFC83D", StarOff = "#D5DAE1";

    readonly Runtime _runtime;
    readonly Func<bool> _onBack;
    readonly UiButton[] _stars = new UiButton[5];
    UiCanvas? _canvas;
    IRatePrompt? _shownFor;

    UiRatePromptDialog(Runtime runtime)
    {
        _runtime = runtime;
        _onBack = OnBack;
    }

    /// <summary>Makes the runtime draw its rate prompt (once per runtime; later calls return the same dialog).</summary>
    public static UiRatePromptDialog Install(Runtime runtime) => runtime.GetOrAddSystem(static rt => new UiRatePromptDialog(rt));

    /// <summary>Just before the UI system, so the dialog's layout and input are fresh in the frame it opens.</summary>
    public int Order => -150;

    /// <summary>True while the dialog is on screen.</summary>
    public bool IsVisible => _canvas is { IsAlive: true, Object.ActiveInHierarchy: true };

    /// <summary>The stars chosen so far, 0 for none.</summary>
    public int Selected { get; private set; }

    /// <summary>The five star buttons, one star first.</summary>
    public IReadOnlyList<UiButton> Stars => _stars;

    /// <summary>Sends the chosen stars; it clicks only once a star is chosen.</summary>
    public UiButton? RateButton { get; private set; }

    /// <summary>Answers "not now".</summary>
    public UiButton? NotNowButton { get; private set; }

    void IRuntimeSystem.BeforeFrame() => Follow();

    void IRuntimeSystem.AfterLateFrame() => Follow();

    void Follow()
    {
        var prompt = _runtime.GetService<IRatePrompt>();
        bool open = prompt is { IsOpen: true };
        if (open && !IsVisible) Open(prompt!);
        else if (!open && IsVisible) Close();
    }

    void Open(IRatePrompt prompt)
    {
        if (!Component.Alive(_canvas)) Build();
        _shownFor = prompt;
        Select(0);
        _canvas!.Object.SetActive(true);
        if (_runtime.Pointer.IsDown) _runtime.Pointer.Cancel();
        BackButton.Of(_runtime).Remove(_onBack);
        BackButton.Of(_runtime).Add(_onBack);
    }

    void Close()
    {
        _shownFor = null;
        if (Component.Alive(_canvas)) _canvas!.Object.SetActive(false);
        _runtime.GetSystem<BackButton>()?.Remove(_onBack);
    }

    bool OnBack()
    {
        Answer(0);
        return true;
    }

    void Answer(int stars)
    {
        var prompt = _shownFor;
        if (prompt is null) return;
        prompt.Answer(stars);
        if (!prompt.IsOpen) Close();
    }

    void Select(int stars)
    {
        Selected = stars;
        for (int i = 0; i < _stars.Length; i++)
            if (_stars[i] is { } b) Caption(b).Color = Color.FromHex(i < stars ? StarOn : StarOff);
        if (RateButton is not null) RateButton.Interactable = stars > 0;
    }

    void Build()
    {
        _canvas = Ui.ScreenCanvas(_runtime, "Rate Dialog", SortingOrder);
        var root = _canvas.Object;
        root.SurviveLoads();
        Backdrop(root, "#0B1220B3");

        var card = Box(root, "Card", "#FFFFFF", Ui.Center, Vector2.Zero, new Vector2(470f, 470f), 32f).Object;
        var icon = Box(card, "Icon", "#3BB273", Ui.Top, new Vector2(0f, -30f), new Vector2(100f, 100f), 26f);
        Label(icon.Object, "Letter", "Q", 60f, "#FFFFFF", Ui.Center, Vector2.Zero, new Vector2(100f, 100f), bold: true);
        Label(card, "Title", "Enjoying Quorvel?", 36f, "#2B4162", Ui.Top, new Vector2(0f, -150f), new Vector2(440f, 46f), bold: true);
        Label(card, "Message", "Tap a star to rate the game.", 23f, "#6A7890", Ui.Top, new Vector2(0f, -204f), new Vector2(440f, 30f));

        for (int i = 0; i < _stars.Length; i++)
        {
            int stars = i + 1;
            var b = Button(card, $"Star{stars}", "\u2605", "#FFFFFF00", Ui.Top, new Vector2((i - 2) * 82f, -250f), new Vector2(76f, 76f), 66f, StarOff);
            b.HoverTint = Color.White;
            b.AddClickHandler(() => Select(stars));
            _stars[i] = b;
        }

        NotNowButton = Button(card, "NotNow", "Not now", "#EEF1F5", Ui.Bottom, new Vector2(-108f, 34f), new Vector2(196f, 70f), 28f, "#51607A", 35f);
        NotNowButton.AddClickHandler(() => Answer(0));
        RateButton = Button(card, "Rate", "Rate", "#3BB273", Ui.Bottom, new Vector2(108f, 34f), new Vector2(196f, 70f), 30f, radius: 35f);
        RateButton.AddClickHandler(() => Answer(Selected));

        root.SetActive(false);
    }

    // Only looked up: creating a system while the runtime disposes its systems would break that loop.
    void IDisposable.Dispose() => _runtime.GetSystem<BackButton>()?.Remove(_onBack);
}
