/*
 * Checks when pigs and chickens speak, which line they pick, how long a bubble stays and that
 * bubbles do not cover each other. Activity and rage select a range in a table of lines, while two
 * delays limit how soon an animal may speak again. The tests fix those delays, let enough time
 * pass, then trigger speech with Bounce or SetSpeech and read CurrentSpeech. The last test plays a
 * whole level and compares the bubbles on screen frame by frame.
 */
using System.Numerics;
using Quorvel.Engine.UI;
using Quorvel.Game.Animals;
using Quorvel.Game.Data;

namespace Quorvel.Tests.Animals;

public class SpeechBubbleTests
{
    /// <summary>
    /// Equal minimum and maximum delays take the chance out of the pause. With decay off, rage
    /// moves only by 4 per hit or when a test sets it, so it holds during the waits.
    /// </summary>
    static PigTalkBehavior AddPig(HerdFixture w, float pause)
    {
        var pig = w.Add(GameData.Default.Obstacles.Pigs[0], new Vector3(-3f, 0f, 0f));
        var talk = pig.GetComponent<PigTalkBehavior>()!;
        talk.m_minTalkDelay = talk.m_maxTalkDelay = pause;
        talk.m_minUpdateDelay = 1f;
        var temper = pig.GetComponent<PigBehavior>()!;
        temper.m_maxRage = 10f;
        temper.m_ragePerHit = 4f;
        temper.m_rageDecay = 0f;
        return talk;
    }

    [Fact]
    public void A_bounce_right_after_a_speech_says_nothing_and_a_later_one_replaces_the_bubble_in_place()
    {
        using var w = new HerdFixture();
        // A long pause: the pig's own walks and pauses say nothing during the test, only the bounces may.
        var talk = AddPig(w, pause: 30f);
        var pig = talk.GetComponent<PigBehavior>()!;
        var axe = w.AddAxe(new Vector3(-1f, 0f, 0f)).FindChild("Axe")!;
        w.Host.Step(2);

        // Two frames after the start, this bounce still falls within the 1 second minimum update
        // delay, so it adds rage but no bubble.
        pig.Bounce(axe);
        Assert.Null(talk.CurrentSpeech);

        w.Host.RunSeconds(1.1f);
        pig.Bounce(axe);
        var first = talk.CurrentSpeech!;
        Assert.Contains(first.Text, new[] { PigTalkBehavior.PigLines[10], PigTalkBehavior.PigLines[11] });
        Assert.Same(talk.Object, first.GetComponent<WorldBadge>()!.Owner);

        w.Host.RunSeconds(1.1f);
        // Resetting the rage makes the next hit end at 4 instead of 12, so the text has to come
        // from the milder pair, 8 and 9.
        pig.currentRage = 0f;
        pig.Bounce(axe);

        Assert.Same(first, talk.CurrentSpeech);
        Assert.Contains(first.Text, new[] { PigTalkBehavior.PigLines[8], PigTalkBehavior.PigLines[9] });
        Assert.True(first.IsShown && !first.IsHiding);
        // Inactive bubbles are counted too, so a hidden leftover from an earlier speech would fail
        // this.
        Assert.Single(talk.Object.GetComponentsInChildren<AnimalTalkGUI>(includeInactive: true));
    }

    [Theory]
    [InlineData(ActivityTypes.think, 2)]
    [InlineData(ActivityTypes.walk, 5)]
    public void A_furious_pig_always_says_its_furious_line_for_exactly_a_second_and_a_half(ActivityTypes activity, int line)
    {
        using var w = new HerdFixture();
        var talk = AddPig(w, pause: 0.5f);
        w.Host.Step(2);
        talk.GetComponent<PigBehavior>()!.currentRage = 10f;
        // Longer than the 0.5 second pause, so the speech asked for below is not held back.
        w.Host.RunSeconds(0.6f);
        // The pause after this speech outlasts the test, so nothing replaces the line before it closes.
        talk.m_minTalkDelay = talk.m_maxTalkDelay = 30f;

        talk.SetSpeech(activity);
        var bubble = talk.CurrentSpeech!;
        Assert.Equal(PigTalkBehavior.PigLines[line], bubble.Text);
        // The two waits bracket the closing time: still open at 1.4 seconds, hiding by 1.6.
        // HideTime more must then finish the fade.
        w.Host.RunSeconds(1.4f);
        Assert.False(bubble.IsHiding);
        w.Host.RunSeconds(0.2f);
        Assert.True(bubble.IsHiding);
        w.Host.RunSeconds(AnimalTalkGUI.HideTime);
        Assert.False(bubble.IsShown);
    }

    /// <summary>
    /// A first index of -1 marks an activity that must leave the current speech untouched.
    /// </summary>
    [Theory]
    [InlineData(ActivityTypes.think, 0, 2)]
    [InlineData(ActivityTypes.walk, 3, 5)]
    [InlineData(ActivityTypes.pushed, -1, -1)]
    [InlineData(ActivityTypes.jump, -1, -1)]
    public void A_chicken_comments_on_pausing_and_wandering_and_says_nothing_about_a_push_or_a_jump(ActivityTypes activity, int first, int last)
    {
        using var w = new HerdFixture();
        var chicken = w.AddChicken(new Vector3(-3f, 0f, 0f));
        var talk = chicken.GetComponent<ChickenTalkBehavior>()!;
        talk.m_minTalkDelay = talk.m_maxTalkDelay = 0.2f;
        w.Host.RunSeconds(0.3f);
        // The wait outlasts the pause, so the chicken may already have spoken by itself. The
        // silent cases therefore compare with this bubble and do not expect null.
        var before = talk.CurrentSpeech;

        talk.SetSpeech(activity);

        if (first < 0) { Assert.Same(before, talk.CurrentSpeech); return; }
        Assert.Contains(talk.CurrentSpeech!.Text, ChickenTalkBehavior.ChickenLines[first..(last + 1)]);
    }

    [Fact]
    public void A_herd_walking_home_together_never_shows_one_bubble_over_another()
    {
        // Level 2: five chickens that set off for the coop side by side, talking as they go.
        using var game = new Quorvel.Tests.Session.GameFixture(levelNumber: 1);
        game.Runtime.Screen.Resize(540, 960);
        game.TapStart();
        int crowded = 0;
        for (int frame = 0; frame < 1500; frame++)
        {
            game.Host.Step();
            var shown = game.Runtime.ActiveScene.FindAll<AnimalTalkGUI>()
                .Select(b => (canvas: b.GetComponent<UiCanvas>()!, badge: b.GetComponent<WorldBadge>()!))
                .Where(b => b.canvas.IsVisible && b.badge.Fade * b.badge.Opacity > 0.05f)
                .Select(b => b.canvas.ScreenRect).ToList();
            if (shown.Count > 1) crowded++;
            for (int i = 0; i < shown.Count; i++)
                for (int j = i + 1; j < shown.Count; j++)
                    Assert.False(ScreenLayout.Overlaps(shown[i], shown[j]), $"frame {frame}: bubble {shown[i]} covers bubble {shown[j]}");
        }
        // Without enough frames showing several bubbles, the overlap check would pass with nothing
        // to compare.
        Assert.True(crowded > 60, $"only {crowded} frames showed two bubbles or more");
    }
}
