using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;

namespace Quorvel.Tests.Levels;

/// <summary>A headless runtime with a level builder, and helpers to build levels and read back what was placed.</summary>
public sealed class LevelFixture : IDisposable
{
    public LevelFixture(int seed = 1234, GameData? data = null)
    {
        Data = data ?? GameData.Default;
        Host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        Builder = Host.Runtime.CreateObject("LevelBuilder").AddComponent<LevelBuilder>(b => b.m_data = Data.LevelDatabase);
    }

    public GameData Data { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public LevelBuilder Builder { get; }

    public List<(int Wood, int Animals)> Reports { get; } = new();

    public LevelPrefab Build(string id, IGoldPigSpawnCheck? scenarios = null)
    {
        var level = Builder.BuildLevel(id, scenarios, (w, a) => Reports.Add((w, a)));
        Assert.NotNull(level);
        return level!;
    }

    /// <summary>Every object under <paramref name="root"/>, depth first.</summary>
    public static IEnumerable<SceneObject> All(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var d in All(c)) yield return d;
    }

    /// <summary>What the build placed on each marker: marker path, then each placed object's name, position and rotation.</summary>
    public static List<string> Placement(LevelPrefab level)
    {
        var lines = new List<string>();
        foreach (var block in level.levelBlocks)
            foreach (var holder in new[] { block.SpawnPoints!, block.Animals! })
                foreach (var marker in holder.Children)
                    foreach (var placed in marker.Children)
                        lines.Add($"{block.Name}/{marker.Name}: {placed.Name} {Round(placed.Position)} {Round(placed.Rotation.ToEuler())}");
        return lines;
    }

    static string Round(Vector3 v) => $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})";

    public void Dispose() => Host.Dispose();
}

/// <summary>Collects log lines for the duration of a test.</summary>
public sealed class LogCapture : IDisposable
{
    readonly MemoryLogSink _sink = new();
    public LogCapture() => Log.AddSink(_sink);
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _sink.Lines;
    public bool Has(string text) => _sink.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    public void Dispose() => Log.RemoveSink(_sink);
}
