using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Services;

/// <summary>
/// Shares a text with the store link through the platform's share service (on the desktop: the clipboard and the
/// log), and shows a short note in the window that it happened.
/// </summary>
public sealed class SetupShare : Behaviour
{
    /// <summary>The deployment setting that holds the store link added to every share.</summary>
    public const string StoreLinkSetting = "Share.StoreLink";

    /// <summary>The store link; the deployment setting <see cref="StoreLinkSetting"/> when left empty.</summary>
    public string android_short_store_link = "";
    /// <summary>The other phone platform's link; not used.</summary>
    public string ios_short_store_link = "";

    /// <summary>Raised with the shared text after every share, for the window's note.</summary>
    public readonly GameEvent<string> OnShared = new();

    /// <summary>
    /// The instance registered in <paramref name="runtime"/>'s scenes; when there is none, a fresh one is made (on an
    /// object that survives loads) so sharing always works.
    /// </summary>
    public static SetupShare Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (SingleInstance<SetupShare>.Instance is { } live && live.Runtime == runtime) return live;
        var o = runtime.CreateObject("(singleton) SetupShare");
        o.SurviveLoads();
        return o.AddComponent<SetupShare>();
    }

    protected override void OnCreate()
    {
        SingleInstance<SetupShare>.Register(this, RefusedInstance.DestroyBehaviour);
        if (android_short_store_link.Length == 0)
            android_short_store_link = GameServices.Of(Runtime).Settings.GetString(StoreLinkSetting).Trim();
    }

    protected override void OnStart()
    {
        // A build without a link still shares the text alone; the error is there so a release build is not shipped without it.
        if (android_short_store_link.Length == 0) Log.Error("No Android short store link");
    }

    protected override void OnDestroyed() => SingleInstance<SetupShare>.Unregister(this);

    /// <summary>
    /// Shares <paramref name="text"/> followed by a line break and the store link, or the text alone while no link is
    /// set; <paramref name="subject"/> may be empty.
    /// </summary>
    public void ShareText(string text, string subject)
    {
        string full = Compose(text, android_short_store_link);
        GameServices.Of(Runtime).Share.ShareText(full, subject ?? "");
        OnShared.Raise(full);
    }

    /// <summary>The shared text: the message, then the link on a line of its own; without a link, nothing dangles after the message.</summary>
    public static string Compose(string? text, string? link)
    {
        text ??= "";
        link = link?.Trim() ?? "";
        return link.Length == 0 ? text.TrimEnd() : text + " \n " + link;
    }
}
