/*
 * Starts a one-second fade-in, replaces it partway with a fade-out, and checks the opacity and
 * which callback runs.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.UI;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

public class PanelFadeTests
{
    [Fact]
    public void A_newer_fade_starts_from_the_current_opacity_and_the_replaced_fade_never_calls_back()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 3 }, frameTime: 0.1f);
        var canvas = Ui.ScreenCanvas(host.Runtime, "Canvas");
        var hint = Ui.Rect(canvas.Object, "Hint").Object;
        var group = hint.AddComponent<UiGroup>();
        group.Alpha = 0f;
        var fader = hint.AddComponent<PanelFadeInOut>(f => f.m_fadeTime = 1f);
        host.Step();

        int fadeInDone = 0, fadeOutDone = 0;
        fader.StartFade(false, () => fadeInDone++);
        host.Step(4);
        float midway = group.Alpha;
        // Four frames of 0.1 s in a one-second fade put the opacity near 0.4.
        Assert.InRange(midway, 0.3f, 0.6f);

        fader.StartFade(true, () => fadeOutDone++);
        host.Step(1);
        // A fade-out that restarted from full opacity would stand near 0.9 here, above the midway
        // value.
        Assert.True(group.Alpha < midway && group.Alpha > 0f, "the fade-out continues from where the fade-in stopped");
        // Twelve frames last longer than the whole fade time, so either fade would have finished
        // and called back by now.
        host.Step(12);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0, fadeInDone);
        Assert.Equal(1, fadeOutDone);
    }
}
