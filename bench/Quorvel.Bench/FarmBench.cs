using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Farm;

namespace Quorvel.Bench;

/// <summary>
/// The farm scene with its own content and a full field: 25 chicken houses of the top level, each producing, with
/// their floating controls. Opening it (restoring the save and building field and houses) and its frames.
/// </summary>
public sealed class FarmBench : IBenchmark
{
    public string Name => "farm: 25 producing houses";

    static string FullSave(DateTime now)
    {
        var grid = new FieldTileSaveData?[FarmFieldSave.Size, FarmFieldSave.Size];
        for (int x = 0; x < FarmFieldSave.Size; x++)
            for (int z = 0; z < FarmFieldSave.Size; z++)
                grid[x, z] = new FieldTileSaveData
                {
                    houseSave = new HouseSaveData(AnimalHouseType.chicken, 3, 10,
                        FarmTimeText.Format(now.AddSeconds(-10)), FarmTimeText.Format(now.AddSeconds(3600))),
                };
        return FarmFieldSave.Write(grid);
    }

    public IEnumerable<BenchRow> Run()
    {
        var clock = new ManualClock(new DateTime(2026, 5, 4, 12, 0, 0));
        var files = new MemoryDataFiles();
        var save = FullSave(clock.Now);
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Files = files, Clock = clock });
        GameApp.Configure(host.Runtime, new GameOptions());

        // The first opening in the process also reads the content and compiles the code it runs.
        var opens = new double[30];
        double cold = 0;
        for (int i = -1; i < opens.Length; i++)
        {
            files.WriteAllText(FarmFieldSave.FileName, save);
            long t0 = Stopwatch.GetTimestamp();
            host.Runtime.Scenes.LoadNow(FarmScene.Name);
            host.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i < 0) cold = ms;
            else opens[i] = ms;
        }
        Array.Sort(opens);
        var field = host.Runtime.ActiveScene.Find<FarmField>(true)!;
        int houses = field.Field.Cast<FieldTile>().Count(t => !t.isEmpty);
        yield return new BenchRow($"{Name}: open the farm ({houses} houses)",
            $"cold {cold:0.0} ms; warm median {Measure.Percentile(opens, 0.5):0.00} ms, p95 {Measure.Percentile(opens, 0.95):0.00} ms",
            "warm p95 < 50 ms (3 frames)", Measure.Verdict(Measure.Percentile(opens, 0.95) < 50));

        // The wall clock moves a second every frame, so every bar changes every frame.
        var stats = Measure.Frames(() => { clock.Advance(TimeSpan.FromSeconds(1)); host.Step(); }, warmup: 1500, frames: 2000);
        bool met = stats.MedianMs < 1.0 && stats.BytesPerFrame == 0;
        yield return new BenchRow($"{Name}: frame", stats.Describe(), "< 1 ms, 0 B/frame", Measure.Verdict(met));
    }
}
