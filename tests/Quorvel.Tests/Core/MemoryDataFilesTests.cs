using Quorvel.Engine.Storage;

namespace Quorvel.Tests.Core;

public class MemoryDataFilesTests
{
    /// <summary>
    /// The background saves thread writes while the game thread reads and writes (and the runtime's end flushes what
    /// is waiting): from several threads at once, every file written is there afterwards with its own text.
    /// </summary>
    [Fact]
    public void Files_written_from_several_threads_at_once_are_all_kept()
    {
        var files = new MemoryDataFiles();
        const int Threads = 4, PerThread = 2000;
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                files.Write($"/t{t}/f{i}.json", $"{t}:{i}");
                _ = files.Read($"t{t}/f{i / 2}.json");
                if (i % 100 == 0) files.Delete($"t{t}/gone{i}.json");
            }
        });
        for (int t = 0; t < Threads; t++)
            for (int i = 0; i < PerThread; i++)
                Assert.Equal($"{t}:{i}", files.Read($"t{t}/f{i}.json"));
    }
}
