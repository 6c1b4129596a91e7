using System.Diagnostics;
using System.Text.Json;
using Quorvel.Tests.Services;

namespace Quorvel.Tests.Monetization;

/// <summary>The real executable, headless, killed without warning right after the autopilot won a level.</summary>
public sealed class KilledRunTests
{
    [Fact]
    public void A_run_killed_right_after_a_won_level_leaves_that_levels_finish_as_a_whole_line_in_both_files()
    {
        using var folder = new TempFolder();
        // A line torn by an earlier kill must not spoil what this run writes after it.
        File.WriteAllText(folder.File("analytics-secondary.jsonl"), "{\"event\":\"level_sta");

        var exe = Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");
        Assert.True(File.Exists(exe), $"the desktop build is not beside the tests: {exe}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { exe, "--headless", "--autoplay", "--seed", "3", "--data-dir", folder.Path }) psi.ArgumentList.Add(a);

        var log = folder.File("quorvel.log");
        using (var p = Process.Start(psi)!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The next level's build follows the won level's report and reload: the moment to pull the plug.
            var until = DateTime.UtcNow.AddMinutes(2);
            while (!(File.Exists(log) && ReadShared(log).Contains("BuildLevelStarted:Level_02")))
            {
                Assert.False(p.HasExited, "the game ended on its own:\n" + (File.Exists(log) ? ReadShared(log) : ""));
                Assert.True(DateTime.UtcNow < until, "no second level within two minutes:\n" + (File.Exists(log) ? ReadShared(log) : ""));
                Thread.Sleep(5);
            }
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        foreach (var file in new[] { "analytics-primary.jsonl", "analytics-secondary.jsonl" })
        {
            var lines = File.ReadAllLines(folder.File(file)).SkipWhile(l => l.StartsWith("{\"event\":\"level_sta\"") || l == "{\"event\":\"level_sta").ToArray();
            Assert.True(lines.Length >= 2, $"{file}:\n{string.Join('\n', lines)}");
            // Every line the run wrote is whole JSON, except at most the one in flight when it was killed.
            foreach (var line in lines[..^1]) JsonDocument.Parse(line).Dispose();
            var finishes = lines.Where(l => l.Contains("\"level_finish\"")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params")).ToArray();
            var first = Assert.Single(finishes, f => f.GetProperty("level").GetInt32() == 0);
            Assert.Equal("win", first.GetProperty("result").GetString());
        }
        Assert.StartsWith("{\"event\":\"level_sta\n{", File.ReadAllText(folder.File("analytics-secondary.jsonl")));
    }

    static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }
}
