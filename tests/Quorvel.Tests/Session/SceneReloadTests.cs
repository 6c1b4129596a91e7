/*
 * Counts the gameplay scene's objects and the entries in the physics, rendering, UI and navigation
 * registries, reloads the scene twelve times and counts again. The registries belong to the
 * runtime, which outlives each scene, so entries left by an old scene would show up as growth.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

/// <summary>Every level begins from a freshly loaded scene: reloading must leave nothing of the old one behind.</summary>
public class SceneReloadTests
{
    static (int Objects, int Bodies, int Renderers, int Canvases, int Surfaces) Census(Runtime rt)
    {
        int objects = 0;
        // Counts the object itself and then its descendants, so a root with two childless children
        // adds 3.
        void Count(SceneObject o) { objects++; foreach (var c in o.Children) Count(c); }
        foreach (var r in rt.ActiveScene.Roots) Count(r);
        return (objects, PhysicsWorld.Of(rt).BodyCount, RenderRegistry.Of(rt).Renderers.Count,
            UiSystem.Of(rt).CanvasesInDrawOrder.Count, NavigationSystem.For(rt).Surfaces.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Reloading_the_gameplay_scene_many_times_keeps_the_engine_registries_the_same_size(int levelNumber)
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, levelNumber);
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 5, Settings = settings });
        GameApp.Configure(host.Runtime, new GameOptions());
        Assert.True(host.Runtime.Scenes.LoadNow(GameApp.FirstScene));
        host.Step(30);
        var first = Census(host.Runtime);
        // An empty registry would make the later comparisons pass without proving anything, since
        // 0 always lies between 0 and 0.
        Assert.True(first.Bodies > 0 && first.Renderers > 0 && first.Canvases > 0 && first.Surfaces > 0, $"{first}");
        for (int i = 0; i < 12; i++)
        {
            Assert.True(host.Runtime.Scenes.Reload());
            // The scene runs for the same 30 frames as before the first census, so both counts are
            // taken at the same age.
            host.Step(30);
        }
        var last = Census(host.Runtime);
        // The same level is rebuilt with other random draws, so object counts may differ a little; registries of
        // destroyed things must not pile up.
        Assert.InRange(last.Objects, first.Objects * 0.8, first.Objects * 1.2);
        Assert.InRange(last.Bodies, first.Bodies * 0.8, first.Bodies * 1.2);
        Assert.InRange(last.Renderers, first.Renderers * 0.8, first.Renderers * 1.2);
        Assert.Equal(first.Canvases, last.Canvases);
        Assert.Equal(first.Surfaces, last.Surfaces);
    }
}
