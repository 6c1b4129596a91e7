/*
 * Checks the heart bars that PlayerHealthDisplay builds over the player and on the screen. Hearts
 * sit under the bar's first child, which starts switched off, so tests that play an animation
 * switch it on first and step the host, then read each heart's animation state and scale.
 */
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.UI;
using Quorvel.Game.Player;
using Quorvel.Tests.Core;

namespace Quorvel.Tests.Player;

public class HealthDisplayTests
{
    static UiRect RectOf(SceneObject heart) => heart.GetComponent<UiRect>()!;
    static string StateOf(SceneObject heart) => heart.GetComponent<AnimationController>()!.CurrentState.Name;

    [Fact]
    public void Both_displays_start_hidden_with_three_hearts_under_their_first_child()
    {
        using var host = TestHost.Create();
        var player = host.Runtime.CreateObject("Player");
        var canvas = host.Runtime.CreateObject("GUI");
        canvas.AddComponent<UiCanvas>();
        foreach (var bar in new[] { PlayerHealthDisplay.BuildWorld(player), PlayerHealthDisplay.BuildScreen(canvas) })
        {
            Assert.Equal(3, bar.m_hearts.Length);
            Assert.False(bar.Object.GetChild(0).ActiveSelf);
            Assert.All(bar.m_hearts, h => Assert.Equal(bar.Object.GetChild(0), h.Parent));
        }
    }

    [Fact]
    public void A_lost_heart_pops_then_shrinks_to_nothing_in_place_while_the_others_stay_full()
    {
        using var host = TestHost.Create();
        var player = host.Runtime.CreateObject("Player");
        var bar = PlayerHealthDisplay.BuildWorld(player);
        bar.Object.GetChild(0).SetActive(true);
        host.Step();
        // Taken after the first step and before the loss, so the later comparison shows that the
        // animation changes the scale alone.
        var position = RectOf(bar.m_hearts[2]).Position;

        bar.LoseHeart(2);
        // Eight frames land in the pop, while the scale is above 1; the further 0.6 seconds take
        // it down to zero.
        host.Step(8);
        Assert.Equal("Lost", StateOf(bar.m_hearts[2]));
        Assert.True(RectOf(bar.m_hearts[2]).Scale > 1f, "the heart pops before it shrinks");
        host.RunSeconds(0.6f);

        Assert.Equal(0f, RectOf(bar.m_hearts[2]).Scale, 3);
        Assert.Equal(position, RectOf(bar.m_hearts[2]).Position);
        // The lost heart vanishes by its scale and stays switched on.
        Assert.True(bar.m_hearts[2].ActiveSelf);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal("Full", StateOf(bar.m_hearts[i]));
            Assert.Equal(1f, RectOf(bar.m_hearts[i]).Scale);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_loss_with_no_heart_at_that_index_changes_nothing(int health)
    {
        using var host = TestHost.Create();
        var bar = PlayerHealthDisplay.BuildWorld(host.Runtime.CreateObject("Player"));
        bar.Object.GetChild(0).SetActive(true);
        host.Step();

        bar.LoseHeart(health);
        host.Step(40);

        Assert.All(bar.m_hearts, h => Assert.Equal("Full", StateOf(h)));
    }
}
