using Quorvel.Game.Animals;
using Quorvel.Game.Farm;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

/// <summary>
/// The herd is one number everywhere: the HUD's pill, the coop's counter, the victory card and the farm's stock all
/// count the same animals, ducks included, on the real levels that mix ducks into the herd.
/// </summary>
[Collection(GameCollection.Name)]
public class HerdCountTests
{
    // Level numbers (0-based) of levels whose herd holds ducks: level 2 (one duck), level 12 (8 chickens, a duck), level 20 (two ducks).
    [Theory]
    [InlineData(1, 5)]
    [InlineData(11, 9)]
    [InlineData(19, 9)]
    public void A_herd_with_ducks_reads_the_same_on_the_hud_the_coop_the_card_and_the_farm(int levelNumber, int herd)
    {
        using var g = new GameFixture(levelNumber: levelNumber);
        g.TapStart();
        g.Host.Step(5);
        var scene = g.Runtime.ActiveScene;
        var hud = scene.Find<HerdProgressGUI>(true)!.m_progressText!;
        var coop = scene.Find<ChikenCollector>(true)!;
        var members = scene.FindAll<ChickenMovement>();
        Assert.Equal(herd, members.Count);
        Assert.Equal($"0/{herd}", hud.Text);
        Assert.Equal(hud.Text, coop.m_houseGUI!.m_progressText!.Text);

        // The duck is lost, every other member reaches the coop.
        var duck = members.First(m => m.GetComponent<ChickenTalkBehavior>()!.speeches == ChickenTalkBehavior.DuckLines);
        duck.KillChicken();
        int saved = 0;
        foreach (var m in members)
        {
            if (m == duck) continue;
            coop.SaveChick(m.Object);
            saved++;
        }
        Assert.Equal(herd - 1, saved);
        Assert.Equal($"{saved}/{saved}", hud.Text);
        Assert.Equal(hud.Text, coop.m_houseGUI.m_progressText.Text);
        Assert.True(g.Animals.IsHerdComplete);

        int stock = g.Settings.GetInt(FarmManager.ChickensKey);
        coop.m_finishPoint!.OnPointChecked.Raise();
        g.Host.RunSeconds(g.Gui.m_showGUIDelay + 0.1f);
        Assert.True(g.Gui.m_VictoryPanel!.Enabled);
        Assert.Equal($"{saved} SAVED", g.Gui.m_victoryChickensText!.Text);
        Assert.Equal(stock + saved, g.Settings.GetInt(FarmManager.ChickensKey));
    }
}
