/*
 * Checks the share component and the rate button with game services installed on a headless host.
 * The Host helper wires in a share service that only records what it is given, and settings that
 * may carry a store link; the calling test disposes the host it gets back. Texts go through
 * SetupShare.Of, which finds the runtime's component or makes one, and are read from the
 * recording. The rate test follows a button press to the installed prompt and counts the requests.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Game.Services;

namespace Quorvel.Tests.GameServicesKit;

public sealed class ShareAndRateTests
{
    /// <summary>
    /// Sits where the platform's share service would, so the tests see the text as it leaves the
    /// game, after any link was added.
    /// </summary>
    sealed class RecordingShare : IShare
    {
        public List<(string Text, string Subject)> Shares { get; } = new();
        public void ShareText(string text, string subject) => Shares.Add((text, subject));
    }

    /// <summary>
    /// A null link leaves the setting out of the dictionary altogether, which is the case the error
    /// report is tested with.
    /// </summary>
    static (HeadlessHost, RecordingShare) Host(string? link)
    {
        var share = new RecordingShare();
        var host = new HeadlessHost();
        var values = new Dictionary<string, string>();
        if (link is not null) values[SetupShare.StoreLinkSetting] = link;
        GameServices.Install(host.Runtime, new GameServicesOptions { Share = share, Settings = ServiceSettings.From(values) });
        return (host, share);
    }

    [Fact]
    public void Instance_is_the_share_placed_in_the_scene_and_its_shares_carry_the_store_link()
    {
        var (host, share) = Host("https://example.test/q");
        using var _ = host;
        var placed = host.Runtime.CreateObject("Share").AddComponent<SetupShare>();
        host.Step();
        Assert.Same(placed, SetupShare.Of(host.Runtime));

        string? noted = null;
        // The event must carry the final text with the link, not the text the caller passed in.
        placed.OnShared.Subscribe(t => noted = t);
        SetupShare.Of(host.Runtime).ShareText("TRY IT!", "Raziv Erazi");
        Assert.Equal(("TRY IT! \n https://example.test/q", "Raziv Erazi"), Assert.Single(share.Shares));
        Assert.Equal("TRY IT! \n https://example.test/q", noted);
    }

    [Fact]
    public void Without_a_link_the_placed_share_reports_it_and_sharing_still_works()
    {
        var (host, share) = Host(null);
        using var _ = host;
        var sink = new Engine.Diagnostics.MemoryLogSink();
        // The sink is added through the static Log, so it is removed in a finally block even when
        // the step throws.
        Engine.Diagnostics.Log.AddSink(sink);
        try
        {
            host.Runtime.CreateObject("Share").AddComponent<SetupShare>();
            host.Step();
        }
        finally { Engine.Diagnostics.Log.RemoveSink(sink); }
        Assert.Contains(sink.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message == "No Android short store link");
        SetupShare.Of(host.Runtime).ShareText("TRY IT!", "");
        // With no link the text goes out as given, without the separator that would come before
        // the link.
        Assert.Equal("TRY IT!", Assert.Single(share.Shares).Text);
    }

    [Fact]
    public void A_share_goes_through_the_runtime_it_was_asked_of_even_after_another_runtime_was_made_on_the_thread()
    {
        var (host, share) = Host("https://example.test/q");
        using var _ = host;
        host.Runtime.CreateObject("Share").AddComponent<SetupShare>();
        host.Step();
        // Made after the first runtime and on the same thread: a lookup that used the newest
        // runtime would send the text to laterShare.
        var (later, laterShare) = Host(null);
        using var __ = later;

        SetupShare.Of(host.Runtime).ShareText("TRY IT!", "");
        Assert.Single(share.Shares);
        Assert.Empty(laterShare.Shares);
        // Of makes a component when it finds none, so this also shows that the lookup did not
        // leave one in the wrong runtime.
        Assert.DoesNotContain(later.Runtime.PersistentScene.Roots, r => r.GetComponent<SetupShare>() is not null);
    }

    [Fact]
    public void With_no_share_in_the_scene_one_is_made_once_and_kept()
    {
        var (host, _) = Host(null);
        using var __ = host;
        var first = SetupShare.Of(host.Runtime);
        // The frame between the two lookups shows that the component made on demand survives a
        // step and is found again, not made twice.
        host.Step();
        Assert.Same(first, SetupShare.Of(host.Runtime));
        Assert.Single(host.Runtime.PersistentScene.Roots, r => r.GetComponent<SetupShare>() is not null);
    }

    [Fact]
    public void The_rate_button_asks_the_prompt_which_keeps_its_own_conditions()
    {
        var (host, _) = Host(null);
        using var __ = host;
        var box = host.Runtime.CreateObject("Rate").AddComponent<ShowRatebox>();
        host.Step();
        // The options name no prompt, so the installed one must be the game's own RatePrompt; the
        // cast fails the test otherwise.
        var prompt = (RatePrompt)GameServices.Of(host.Runtime).RatePrompt;
        box.Show();
        Assert.True(prompt.IsOpen);
        prompt.Answer(0);
        // The second press still reaches the prompt, so the request count is 2, but the prompt
        // stays closed after its answer. The decision lies in the prompt, not in the button.
        box.Show();
        Assert.False(prompt.IsOpen);
        Assert.Equal(2, prompt.RequestCount);
    }
}
