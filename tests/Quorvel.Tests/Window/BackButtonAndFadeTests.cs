/*
 * Checks how a back request travels through its handlers and, separately, how particles fade. The
 * back tests add handlers, call Request and then step a headless host, because the handlers are
 * asked during the step and QuitRequested shows the outcome. The fade test calls FadeOf directly
 * and needs no host.
 */
using Quorvel.Desktop.Rendering;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;

namespace Quorvel.Tests.Window;

/// <summary>Esc in the window is offered to the game as "back" before it can quit.</summary>
public sealed class BackButtonTests
{
    [Fact]
    public void Back_goes_to_the_newest_handler_that_takes_it_and_quits_only_when_none_does()
    {
        using var host = new HeadlessHost();
        var back = BackButton.Of(host.Runtime);
        var asked = new List<string>();
        bool panelOpen = true;
        back.Add(() => { asked.Add("menu"); return false; });
        Func<bool> panel = () => { asked.Add("panel"); if (!panelOpen) return false; panelOpen = false; return true; };
        back.Add(panel);

        // Two requests before one step count as one. Served separately, the second would find the
        // panel closed, go on to the menu and quit.
        back.Request();
        back.Request();
        host.Step();
        Assert.Equal(["panel"], asked);
        Assert.False(host.Runtime.QuitRequested);

        back.Request();
        host.Step();
        Assert.Equal(["panel", "panel", "menu"], asked);
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void No_request_means_no_handler_is_asked()
    {
        using var host = new HeadlessHost();
        int asked = 0;
        BackButton.Of(host.Runtime).Add(() => { asked++; return true; });
        host.Step(3);
        Assert.Equal(0, asked);
        Assert.False(host.Runtime.QuitRequested);
    }

    [Fact]
    public void A_handler_that_throws_keeps_the_game_running()
    {
        using var host = new HeadlessHost();
        var back = BackButton.Of(host.Runtime);
        // An exception must not count as declining: this is the sole handler, so declining would
        // quit.
        back.Add(() => throw new InvalidOperationException("broken"));
        back.Request();
        host.Step();
        Assert.False(host.Runtime.QuitRequested);
    }
}

public sealed class ParticleFadeTests
{
    /// <summary>
    /// With a lifetime of 3 the fade runs from age 2 to 3, so 2.5 gives 0.5. Ages past the end stay
    /// at 0, and a lifetime of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 1f)]
    [InlineData(2f, 3f, 1f)]
    [InlineData(2.5f, 3f, 0.5f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(4f, 3f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_particle_fades_over_the_last_third_of_its_life(float age, float lifetime, float alpha)
        => Assert.Equal(alpha, ParticleDrawer.FadeOf(age, lifetime), 4);
}
