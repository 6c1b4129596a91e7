using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Game.Monetization;

namespace Quorvel.Game.Session;

/// <summary>
/// The loading screen. It outlives the scene that shows it, opens the gameplay scene under its cover and stays on
/// top until that scene is loaded and, when the machine is online, until both advert kinds are ready or a time limit
/// has passed; then it fades out, raises <see cref="OnFadeComplete"/> and removes itself.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>The scene the loading screen opens.</summary>
    public const string TargetScene = "GameplayScene";

    /// <summary>The live loading screen, or null.</summary>
    public static SceneLoader? Instance => SingleInstance<SceneLoader>.Instance;

    /// <summary>Seconds the screen shows before the load begins.</summary>
    public float m_minShowTime = 1f;
    /// <summary>Seconds after the load began after which the screen leaves even without adverts.</summary>
    public float m_maxShowTime = 10f;
    /// <summary>Fades the screen out.</summary>
    public PanelFadeInOut? m_fader;

    SceneLoadOperation? currentLoadingOperation;
    bool isLoading;
    float timeElapsed;
    bool isLoadedAdv;
    bool isFading;
    bool isActivated;

    /// <summary>Raised when the fade-out has ended.</summary>
    public readonly GameEvent OnFadeComplete = new();

    /// <summary>A load is being watched.</summary>
    public bool IsLoading => isLoading;
    /// <summary>The fade-out has begun.</summary>
    public bool IsFading => isFading;
    /// <summary>Seconds since the load began.</summary>
    public float TimeElapsed => timeElapsed;
    /// <summary>How far the screen has got, 0 to 1: the load's own progress until it is done.</summary>
    public float Progress => currentLoadingOperation?.Progress ?? (isFading ? 1f : 0f);

    protected override void OnCreate()
    {
        // A second loading screen arriving with a later scene gives way to the one still showing.
        if (!SingleInstance<SceneLoader>.Register(this, RefusedInstance.DestroyObject)) return;
        Object.SurviveLoads();
    }

    protected override void OnStart()
    {
        if (Instance != this) return;
        OnFadeComplete.Subscribe(Hide);
        Invoke(nameof(StartLoad), m_minShowTime);
    }

    protected override void OnDestroyed() => SingleInstance<SceneLoader>.Unregister(this);

    /// <summary>Begins loading the gameplay scene and watches the load.</summary>
    public void StartLoad()
    {
        var op = Runtime.Scenes.LoadAsync(TargetScene);
        if (op is null)
        {
            // Nothing to wait for: the screen must not stay up for ever.
            m_fader?.StartFade(true, OnFadeComplete.Raise);
            isFading = true;
            return;
        }
        Show(op);
    }

    /// <summary>Shows the screen and watches <paramref name="loadingOperation"/>.</summary>
    public void Show(SceneLoadOperation loadingOperation)
    {
        Object.SetActive(true);
        timeElapsed = 0f;
        currentLoadingOperation = loadingOperation;
        isLoading = true;
    }

    protected override void OnFrame()
    {
        if (!isLoading) return;
        timeElapsed += Time.DeltaTime;
        if (!isLoadedAdv)
        {
            var ads = AdsManager.Instance;
            if (!GameServices.Of(Runtime).IsOnline || (ads is not null && ads.IsRewardVideoAvailable && ads.IsInterstitialAvailable))
                isLoadedAdv = true;
        }
        if (currentLoadingOperation is { IsDone: true } && !isFading && (isLoadedAdv || timeElapsed >= m_maxShowTime))
        {
            isFading = true;
            if (m_fader is not null) m_fader.StartFade(true, OnFadeComplete.Raise);
            else OnFadeComplete.Raise();
        }
    }

    /// <summary>Hides the screen and removes it shortly after.</summary>
    public void Hide()
    {
        Object.SetActive(false);
        isLoading = false;
        currentLoadingOperation = null;
        isFading = false;
        isActivated = false;
        isLoadedAdv = false;
        Destroy(Object, 0.1f);
    }

    /// <summary>Kept with the screen's other flags; nothing reads it.</summary>
    public bool IsActivated => isActivated;
}
