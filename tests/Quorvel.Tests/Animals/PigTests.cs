/*
 * Checks what a pig's rage does to its circle, its walk, the axe it bounces and, for a golden pig,
 * its coins. Rage as a share of m_maxRage picks a stage from 0 to 2, which indexes the colours,
 * materials and walk speed factors. AddPig sets round tuning numbers and switches decay off, so
 * the tests can work out forces and stages by hand. The golden pig test sets its coin range before
 * the first frames run, then hits the pig directly.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Game.Animals;
using Quorvel.Game.Data;
using Quorvel.Game.Player;

namespace Quorvel.Tests.Animals;

public class PigTests
{
    sealed class RecordingVibration : IVibration
    {
        public readonly List<long> Calls = new();
        public void Vibrate(long milliseconds) => Calls.Add(milliseconds);
    }

    /// <summary>
    /// At 4 rage per hit and a ceiling of 10, the first two hits reach 0.4 and 0.8, one in each
    /// upper stage. configure runs last so that a test can override any value set here.
    /// </summary>
    static PigBehavior AddPig(HerdFixture w, bool golden = false, Action<PigBehavior>? configure = null)
    {
        var pig = w.Add(GameData.Default.Obstacles.Pigs[golden ? 1 : 0], new Vector3(-3f, 0f, 0f)).GetComponent<PigBehavior>()!;
        pig.m_maxRage = 10f;
        pig.m_ragePerHit = 4f;
        pig.m_rageDecay = 0f;
        pig.m_basePushForce = 1f;
        pig.m_maxPushForce = 2f;
        configure?.Invoke(pig);
        return pig;
    }

    /// <summary>
    /// Both limits are exclusive: 3 of 10 is still stage 0 and 7 of 10 still stage 1. No frame runs
    /// after the rage is set, so the colour and materials must follow at once.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(3f, 0)]
    [InlineData(3.01f, 1)]
    [InlineData(7f, 1)]
    [InlineData(7.01f, 2)]
    [InlineData(10f, 2)]
    public void The_rage_stage_changes_only_above_three_and_seven_tenths_of_the_ceiling(float rage, int stage)
    {
        using var w = new HerdFixture();
        var pig = AddPig(w);
        w.Host.Step(2);
        pig.currentRage = rage;
        Assert.Equal(stage, pig.currentStage);
        Assert.Equal(pig.m_stages[stage], pig.CircleColor);
        Assert.All(pig.m_circles, c => Assert.Same(pig.m_stageMaterials[stage], c.Material));
    }

    [Fact]
    public void Each_hit_bounces_the_axe_harder_with_the_rage_before_it_and_makes_the_pig_walk_faster()
    {
        using var w = new HerdFixture();
        var device = new RecordingVibration();
        w.Runtime.SetService<IVibration>(device);
        var pig = AddPig(w);
        w.Host.Step(2);
        var movement = pig.GetComponent<PigMovement>()!;
        var axe = w.AddAxe(new Vector3(-1f, 0f, 0f)).FindChild("Axe")!;
        int pushes = 0;
        pig.OnPushAction.Subscribe(() => pushes++);

        // The force uses the rage before the hit: 1 at rage 0, then 1 + (2 - 1) * 4 / 10 = 1.4 at
        // rage 4. The stages come from the rage after it, 4 and then 8.
        pig.Bounce(axe);
        Assert.Equal(1f, pig.PushForce, 4);
        Assert.Equal(1, pig.currentStage);
        Assert.Equal(movement.m_walkSpeed * pig.m_speedStages[1], movement.CurrentWalkSpeed, 4);
        Assert.Equal(movement.m_maxThinkTime / pig.m_speedStages[1], movement.CurrentMaxThinkTime, 4);

        pig.Bounce(axe);
        Assert.Equal(1.4f, pig.PushForce, 4);
        Assert.Equal(2, pig.currentStage);
        Assert.Equal(2, pushes);
        Assert.Equal(new long[] { 100, 100 }, device.Calls);
        Assert.True(axe.Position.X > -1f + 0.55f, "the axe is moved clear of the pig on each hit");
    }

    [Fact]
    public void A_pig_that_bounces_the_axe_stops_walking_instead_of_shoving_the_axe_along()
    {
        using var w = new HerdFixture();
        var pig = AddPig(w);
        var movement = pig.GetComponent<PigMovement>()!;
        Assert.True(w.Host.RunUntil(() => movement.CurrentActivity == ActivityTypes.walk, 60 * 10), "the pig never set off");
        var axe = w.AddAxe(pig.Object.Position + new Vector3(1f, 0f, 0f)).FindChild("Axe")!;

        // No frame runs between the bounce and the checks, so Bounce itself has to end the walk
        // and drop the path.
        pig.Bounce(axe);

        Assert.Equal(ActivityTypes.think, movement.CurrentActivity);
        Assert.False(pig.GetComponent<Engine.Navigation.NavAgent>()!.HasPath);
    }

    [Fact]
    public void Rage_ebbs_every_frame_back_to_calm_and_never_below_zero()
    {
        using var w = new HerdFixture();
        var pig = AddPig(w, configure: p => p.m_rageDecay = 1f);
        w.Host.Step(2);
        pig.currentRage = 8f;
        Assert.Equal(2, pig.currentStage);

        // Decay counts per frame here: one step takes 8 to 7, which is not above 0.7 and so is
        // stage 1. Ten more steps would reach -3 without the floor.
        w.Host.Step();
        Assert.Equal(7f, pig.currentRage, 4);
        Assert.Equal(1, pig.currentStage);
        w.Host.Step(10);

        Assert.Equal(0f, pig.currentRage);
        Assert.Equal(0, pig.currentStage);
        Assert.Equal(pig.GetComponent<PigMovement>()!.m_walkSpeed * pig.m_speedStages[0], pig.GetComponent<PigMovement>()!.CurrentWalkSpeed, 4);
    }

    /// <summary>
    /// The upper end of the range is exclusive, so 3 to 4 can give only 3. An empty or reversed
    /// range, 5 to 5 or 6 to 2, gives the minimum.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3)]
    [InlineData(5, 5, 5)]
    [InlineData(6, 2, 6)]
    public void A_golden_pig_pays_a_coin_per_hit_until_its_stock_is_spent_then_turns_ordinary(int min, int max, int stock)
    {
        using var w = new HerdFixture();
        var golden = w.Add(GameData.Default.Obstacles.Pigs[1], new Vector3(-3f, 0f, 0f)).GetComponent<GoldenPig>()!;
        golden.m_minCoinAmount = min;
        golden.m_maxCoinAmount = max;
        var look = golden.Object.GetComponentsInChildren<Engine.Rendering.MeshRenderer>()[0];
        var goldenMaterial = look.Material;
        w.Host.Step(2);
        Assert.Equal(stock, golden.coinsLeft);
        int coinsBefore = w.Score.Object.ChildCount;

        // Two hits beyond the stock show that a spent pig pays nothing more.
        for (int i = 0; i < stock + 2; i++) golden.Hit();
        w.Host.Step();

        Assert.Equal(stock, w.Score.Object.ChildCount - coinsBefore);
        Assert.True(golden.IsOrdinary);
        Assert.False(Component.Alive(golden));
        Assert.NotSame(goldenMaterial, look.Material);
        Assert.NotNull(golden.Object.GetComponent<PigBehavior>());
    }
}
