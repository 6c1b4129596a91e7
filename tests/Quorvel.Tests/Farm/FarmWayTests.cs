/*
 * Plays the farm inside the full game rather than in the small fixture: coins, chickens and eggs
 * live in the stored settings, and the level and the farm both read them. The tests seed those
 * settings, enter the farm through the menu or by loading its scene, act on the field, and then
 * check the panel, the stored numbers and the active scene. Scene changes need several host steps
 * before the new scene can be searched, and objects found earlier must be looked up again after
 * them. FarmManager.Instance is static, and the shared collection keeps these tests from running
 * in parallel with others in it.
 */
using Quorvel.Engine.UI;
using Quorvel.Game.Data;
using Quorvel.Game.Farm;
using Quorvel.Game.Player;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Farm;

/// <summary>The farm reached from the real main menu and left again, with the game's own content.</summary>
[Collection(GameCollection.Name)]
public sealed class FarmWayTests
{
    [Fact]
    public void The_way_in_and_the_way_back_keep_coins_and_chickens_and_the_bank_pays_for_what_was_built()
    {
        using var game = new GameFixture(settings: s =>
        {
            s.SetInt(ScoreController.BankKey, 40);
            s.SetInt(FarmManager.ChickensKey, 3);
        });
        OpenFarmFromTheMenu(game);
        Assert.Equal(FarmScene.Name, game.Runtime.Scenes.ActiveSceneName);

        var manager = FarmManager.Instance!;
        var panel = game.Runtime.ActiveScene.Find<FarmGUIPanel>(true)!;
        Assert.Equal(40, manager.wood);
        Assert.Equal(3, manager.homelessChickens);
        Assert.Equal("40", panel.m_woodText!.Text);
        Assert.Equal("3", panel.m_homlessChicksText!.Text);

        var field = game.Runtime.ActiveScene.Find<FarmField>(true)!;
        // The price is read from the game's own data, so the expected bank of 40 - cost stays
        // right when the balance of the game changes.
        var cost = GameData.Default.AnimalHouses.GetCostByType(AnimalHouseType.chicken);
        field.Field[2, 2].SelectTile();
        field.Field[2, 2].BuildHouse(AnimalHouseType.chicken);
        field.Field[2, 2].house!.AddAnimal();
        game.Host.Step();

        game.Tap(panel.m_backButton);
        game.Host.Step(3);
        Assert.Equal("SampleScene", game.Runtime.Scenes.ActiveSceneName);
        // The level's bank must show what was spent on the farm, and one of the three chickens now
        // lives in the house, which leaves two.
        Assert.Equal(40 - cost, game.Score.TotalBank);
        Assert.Equal(2, game.Settings.GetInt(FarmManager.ChickensKey));
        Assert.Contains("\"animalCount\": 1", game.Runtime.Files.ReadAllText(FarmFieldSave.FileName));

        // And in again: the house is where it was.
        OpenFarmFromTheMenu(game);
        var again = game.Runtime.ActiveScene.Find<FarmField>(true)!;
        Assert.Equal(1, again.Field[2, 2].house!.animalCount);
        Assert.Equal(40 - cost, FarmManager.Instance!.wood);
    }

    /// <summary>
    /// These are the counts the level and the farm share; the test below makes one of them negative
    /// at a time.
    /// </summary>
    static readonly string[] CountKeys = { ScoreController.BankKey, FarmManager.ChickensKey, FarmManager.EggsKey };

    [Theory]
    [InlineData(ScoreController.BankKey)]
    [InlineData(FarmManager.ChickensKey)]
    [InlineData(FarmManager.EggsKey)]
    public void A_negative_stored_count_from_a_hand_edited_file_reads_as_none_with_one_warning_in_the_level_and_on_the_farm(string key)
    {
        // The log is static, so the sink is added before the game starts, to catch warnings from
        // its loading, and removed in the finally block even when a check fails.
        var log = new Engine.Diagnostics.MemoryLogSink();
        Engine.Diagnostics.Log.AddSink(log);
        try
        {
            using var game = new GameFixture(settings: s =>
            {
                // One count is -50 and the other two are 7, so a correction applied to the wrong
                // key would show as well.
                foreach (var k in CountKeys) s.SetInt(k, k == key ? -50 : 7);
            });
            Assert.Equal(key == ScoreController.BankKey ? 0 : 7, game.Score.TotalBank);

            OpenFarmFromTheMenu(game);
            var panel = game.Runtime.ActiveScene.Find<FarmGUIPanel>(true)!;
            var shown = new Dictionary<string, string>
            {
                [ScoreController.BankKey] = panel.m_woodText!.Text,
                [FarmManager.ChickensKey] = panel.m_homlessChicksText!.Text,
                [FarmManager.EggsKey] = panel.m_eggsText!.Text,
            };
            foreach (var k in CountKeys)
            {
                Assert.Equal(k == key ? "0" : "7", shown[k]);
                // The stored number itself must read 0 by now, not just the text on the panel.
                Assert.Equal(k == key ? 0 : 7, game.Settings.GetInt(k));
            }
            // Both the level and the farm read the count, yet the warning for this key may appear
            // just once.
            Assert.Single(log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Warning && l.Message.Contains($"\"{key}\" -50 is negative"));
        }
        finally { Engine.Diagnostics.Log.RemoveSink(log); }
    }

    [Fact]
    public void A_won_level_adds_its_survivors_to_a_flock_stored_negative_as_to_none()
    {
        using var game = new GameFixture(settings: s => s.SetInt(FarmManager.ChickensKey, -50));
        game.TapStart();
        // The flock is counted before the level ends. The check that it is above zero keeps the
        // final comparison from passing as 0 against 0.
        int survivors = game.Runtime.ActiveScene.Find<Game.Animals.AnimalManager>(true)!.TotalChickCount;
        Assert.True(survivors > 0);
        game.Session.OnGameOverAction.Raise(true);
        game.Host.Step();
        // With -50 taken as none, the result is the survivors alone and not survivors - 50.
        Assert.Equal(survivors, game.Settings.GetInt(FarmManager.ChickensKey));
    }

    // The gear on the main menu, then its farm row.
    static void OpenFarmFromTheMenu(GameFixture game)
    {
        game.Tap(game.Runtime.ActiveScene.FindObject("SettingsButton")?.GetComponent<UiButton>());
        var panel = game.Runtime.ActiveScene.FindObject("SettingsPanel");
        // The search includes inactive children and goes by object name, so renaming "FarmButton"
        // breaks this path.
        game.Tap(panel?.GetComponentsInChildren<UiButton>(true).FirstOrDefault(b => b.Object.Name == "FarmButton"));
        game.Host.Step(3);
    }

    [Fact]
    public void Esc_on_the_farm_closes_the_selection_first_then_goes_back_to_the_levels()
    {
        using var game = new GameFixture();
        game.Runtime.Scenes.Load(FarmScene.Name);
        game.Host.Step(3);
        var field = game.Runtime.ActiveScene.Find<FarmField>(true)!;
        field.Field[0, 0].SelectTile();

        // The first request is used up by the open selection and the scene stays; the second finds
        // nothing selected and leaves.
        Quorvel.Engine.Input.BackButton.Of(game.Runtime).Request();
        game.Host.Step(2);
        Assert.Null(field.activeTile);
        Assert.Equal(FarmScene.Name, game.Runtime.Scenes.ActiveSceneName);

        Quorvel.Engine.Input.BackButton.Of(game.Runtime).Request();
        game.Host.Step(3);
        Assert.Equal("SampleScene", game.Runtime.Scenes.ActiveSceneName);
        // Nothing was built here, so the save is written even for an untouched field.
        Assert.True(game.Runtime.Files.Exists(FarmFieldSave.FileName));
    }
}
