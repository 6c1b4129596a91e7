/*
 * Checks how a randomly picked colour scheme is put on the two shared materials and taken off
 * again when the scene ends. SceneWithColors registers a scene that holds just a colour manager
 * and loads it; the tests then apply schemes, reload the scene and look at the materials'
 * textures. Those materials are static and changed in place, so the tests that touch them hold a
 * lock on Data for as long as their host lives.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;

namespace Quorvel.Tests.Levels;

public class EnvironmentColorTests
{
    const int RepeatLevel = 3;

    // Content of its own, so that swapping the shared materials' textures cannot disturb other tests.
    static readonly GameData Data = GameData.Load(new FolderContentSource(Path.Combine(AppContext.BaseDirectory, "Data")));

    /// <summary>
    /// The manager is handed out as a function because the scene callback makes a new one on every
    /// load. A reference kept from before a Reload would point at the manager of the scene that has
    /// ended.
    /// </summary>
    static HeadlessHost SceneWithColors(int seed, out Func<EnvironmentColorManager> manager)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        EnvironmentColorManager? current = null;
        host.Runtime.Scenes.Register("Gameplay", "Game/Gameplay", s =>
            current = s.Runtime.CreateObject("Colors").AddComponent<EnvironmentColorManager>(m =>
            {
                m.m_colorDatabase = Data.Colors;
                m.m_natureMaterial = Data.Materials.NatureMaterial;
                m.m_finishHouseMaterial = Data.Materials.HouseMaterial;
            }));
        host.Runtime.Scenes.LoadNow("Gameplay");
        manager = () => current!;
        return host;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    [InlineData(10, true)]
    public void Schemes_apply_from_the_repeat_level_on_and_the_scene_end_restores_the_materials(int levelNumber, bool recoloured)
    {
        // The host is declared inside the lock, so it is disposed before another test can take the
        // materials.
        lock (Data)
        {
            using var host = SceneWithColors(levelNumber, out var manager);
            var nature = Data.Materials.NatureMaterial;
            var house = Data.Materials.HouseMaterial;

            // Level 3 is the boundary: it equals RepeatLevel and must already be recoloured, while
            // level 0 must return false and leave the authored textures.
            Assert.Equal(recoloured, manager().ApplyForLevel(levelNumber, RepeatLevel));
            if (recoloured)
            {
                var set = manager().Current!;
                Assert.Contains(set, Data.Colors.ColorData);
                Assert.Same(set.texture, nature.MainTexture);
                Assert.Same(set.textureHouse, house.MainTexture);
                Assert.Equal(set.cutEffectColor, manager().EffectColor);
            }
            else
            {
                Assert.Same(Data.AuthoredColors.texture, nature.MainTexture);
                Assert.Equal(Color.Clear, manager().EffectColor);
            }

            // A scheme that is not the authored one proves the restore below is not a coincidence.
            var other = Data.Colors.ColorData.First(c => c != Data.AuthoredColors);
            nature.MainTexture = other.texture;
            house.MainTexture = other.textureHouse;
            host.Runtime.Scenes.Reload();
            // The textures are compared after a frame has run, so the reload is complete by then.
            host.Step();
            Assert.Same(Data.AuthoredColors.texture, Data.Materials.NatureMaterial.MainTexture);
            Assert.Same(Data.AuthoredColors.textureHouse, Data.Materials.HouseMaterial.MainTexture);
        }
    }

    [Fact]
    public void Each_reload_picks_again_so_levels_get_different_schemes()
    {
        lock (Data)
        {
            using var host = SceneWithColors(5, out var manager);
            // Scheme ids go into a set, so repeats are allowed; 30 picks need to give at least 3
            // different ones. The fixed seed 5 keeps the outcome repeatable.
            var picked = new HashSet<string>();
            for (int i = 0; i < 30; i++)
            {
                manager().SetColors();
                picked.Add(manager().Current!.colorSetID);
                host.Runtime.Scenes.Reload();
                host.Step();
            }
            Assert.True(picked.Count >= 3, $"only {string.Join(", ", picked)} in 30 levels");
        }
    }

    [Fact]
    public void Colour_schemes_are_complete_palettes()
    {
        Assert.True(Data.Colors.ColorData.Length >= 4);
        foreach (var set in Data.Colors.ColorData)
        {
            // Meshes keep their UVs when the texture is swapped, so a palette of another width
            // could put a different cell under them.
            Assert.Equal(Data.AuthoredColors.texture!.Width, set.texture!.Width);
            Assert.Equal(Data.AuthoredColors.textureHouse!.Width, set.textureHouse!.Width);
            Assert.True(set.cutEffectColor.A > 0.5f, $"{set.colorSetID}: the cut tint must be visible");
        }
    }
}
