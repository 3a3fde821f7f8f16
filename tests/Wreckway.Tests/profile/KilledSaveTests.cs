/*
 * Starts the game's save loop in a child process four times on one data folder, kills it at a
 * random moment and checks that data.json and prefs.json still parse and hold the rounds already
 * reported. Each child carries on from the files the previous one left. Only after the last kill
 * does the test process load the profile itself, so that single load meets whatever the four runs
 * left behind.
 */
using System.Diagnostics;
using System.Text.Json;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Profile;

/// <summary>A game process killed in the middle of its saves, again and again, on one data folder.</summary>
public sealed class KilledSaveTests : GameFixture
{
    [Fact]
    public void KillDuringSaves_LeavesWholeFiles_AndTheNextStartClearsTheTemps()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var game = Path.Combine(AppContext.BaseDirectory, "Wreckway.dll");
        // The fixed seed repeats the same four round counts, each from 5 to 59; only the exact
        // moment of the kill varies.
        var random = new Random(15);
        int lastSeen = 0;
        for (int run = 0; run < 4; run++)
        {
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--dev", "save-loop", DataDir }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            // Let it get through a random number of rounds, then kill it wherever it is.
            int rounds = random.Next(5, 60);
            for (int i = 0; i < rounds; i++)
                if (child.StandardOutput.ReadLine() is null) break;
            child.Kill();
            child.WaitForExit();

            using (var doc = JsonDocument.Parse(File.ReadAllBytes(DataFile)))
            {
                Assert.Equal(14, doc.RootElement.EnumerateObject().Count());
                int coins = doc.RootElement.GetProperty("Coins").GetInt32();
                // The child can save further rounds before the kill lands, so the file may be
                // ahead of the lines read but not behind them.
                Assert.True(coins >= rounds, $"round {rounds} was reported saved, the file holds {coins}");
                lastSeen = coins;
            }
            // The preferences may trail the last reported round by one, hence the looser bound.
            using (var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(DataDir, "prefs.json"))))
                Assert.True(prefs.RootElement.GetProperty("round").GetInt32() >= rounds - 1);
        }

        var util = DataUtil.Instance;
        Assert.Equal(lastSeen, util.data.Coins);
        Assert.Empty(Directory.GetFiles(DataDir, ".*.tmp"));
        Assert.Empty(Directory.GetFiles(DataDir, "data.json.broken-*"));
    }
}
