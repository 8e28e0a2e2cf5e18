/*
 * Checks what a run report gathers and how it reaches disk. The first test drives a scene
 * in-process, fills a report from the host's context, and compares it in memory and then through
 * the written JSON. The second aims the writer at a FIFO and expects a refusal that leaves the
 * FIFO in place.
 */
using System.Text.Json;
using Switchback.Engine;

namespace Switchback.Tests;

public class RunReportTests
{
    [Fact]
    public void The_report_lists_every_prefs_key_used_with_its_final_value_and_counts_log_lines()
    {
        using var host = new TestHost();
        host.NewScene("Garage", 3);
        PrefsStore.Write("Total_Coin", 150);
        PrefsStore.Write("Total_Coin", 200);
        // Reading a key that was never written still puts it in the report, with the value 0.
        _ = PrefsStore.Read("Current_Car");
        PrefsStore.Write("PrchasedVehicle2", 1);
        Log.Warning("careful");
        Log.Error("broken");
        Log.Error("broken again");
        host.Run(30);

        var report = new RunReport();
        GameRunner.Fill(report, host.Context);

        Assert.Equal(new Dictionary<string, int> { ["Total_Coin"] = 200, ["Current_Car"] = 0, ["PrchasedVehicle2"] = 1 }, report.Prefs);
        // Keys come in order of first use: the second write to Total_Coin changes its value to 200
        // but not its place.
        Assert.Equal(["Total_Coin", "Current_Car", "PrchasedVehicle2"], report.Prefs.Keys);
        Assert.Equal((1, 2), (report.LogCounts["warning"], report.LogCounts["error"]));
        Assert.Equal(("Garage", 3), (report.Scene!.Name, report.Scene.BuildIndex));
        // 30 frames make 0.5 seconds, so each frame advances game time by 1/60 second.
        Assert.Equal(0.5, report.GameTime, 3);

        var path = Path.Combine(Path.GetTempPath(), $"switchback-report-{Guid.NewGuid():N}.json");
        try
        {
            report.Write(path);
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(200, json.RootElement.GetProperty("prefs").GetProperty("Total_Coin").GetInt32());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_report_is_never_renamed_over_something_that_is_not_a_regular_file()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs");
        var folder = Directory.CreateTempSubdirectory("switchback-report-").FullName;
        try
        {
            var fifo = Path.Combine(folder, "report.json");
            Assert.Equal(0, Fifo.Make(fifo));

            Assert.Throws<IOException>(() => new RunReport().Write(fifo));
            Assert.Equal(0, new FileInfo(fifo).Length);
            Assert.False(OutputPath.IsRegularOrNew(fifo), "the FIFO is still a FIFO");
            // A refused write must leave no temporary file beside the target either.
            Assert.False(File.Exists(fifo + ".tmp"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
