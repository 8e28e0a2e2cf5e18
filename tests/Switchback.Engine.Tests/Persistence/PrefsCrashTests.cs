/*
 * Kills a writer process at varying moments, again and again on the same file, and checks that the
 * file then loads without recovery and holds one complete save. The counter found after a kill is
 * what the next child must report on loading, so state runs through all rounds.
 */
using System.Diagnostics;

namespace Switchback.Engine.Tests.Persistence;

public sealed class PrefsCrashTests : IDisposable
{
    private const int Kills = 40;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(PrefsSaving.Synchronous)]
    [InlineData(PrefsSaving.Background)]
    public async Task A_killed_writer_always_leaves_the_old_or_the_new_values(PrefsSaving saving)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "the writer is stopped with SIGKILL");
        var writer = Path.Combine(AppContext.BaseDirectory, "Switchback.PrefsWriter");
        var path = _folder.File("prefs.json");
        // The fixed seed repeats the same delays in each run, though scheduling still shifts where
        // in a save the kill lands.
        var random = new System.Random(20240611);
        var last = 0;
        var cancel = TestContext.Current.CancellationToken;

        for (var kill = 0; kill < Kills; kill++)
        {
            using (var child = Process.Start(new ProcessStartInfo(writer, saving == PrefsSaving.Background ? [path, "background"] : [path])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!)
            {
                try
                {
                    // The writer reports what it loaded before it starts saving. The wait only
                    // guards against a hung child.
                    var ready = await child.StandardOutput.ReadLineAsync(cancel).AsTask().WaitAsync(TimeSpan.FromMinutes(1), cancel);
                    Assert.Equal($"ready {last} 0", ready);
                    await Task.Delay(random.Next(0, 40), cancel);
                }
                finally
                {
                    // Killing in the finally block keeps a failed assertion or timeout from
                    // leaving a child behind. The wait ignores cancellation, so the writer is gone
                    // before the file is read.
                    child.Kill();
                    await child.WaitForExitAsync(CancellationToken.None);
                }

                // 137 is 128 + 9, the code for death by SIGKILL; another value means that the
                // writer ended by itself.
                Assert.Equal(137, child.ExitCode);
            }

            var warnings = new List<string>();
            var store = new FilePrefsStore(path, warnings.Add);
            var counter = store.Read("counter");

            Assert.Empty(warnings);
            Assert.True(counter >= last, $"counter went back from {last} to {counter} after kill {kill}");
            // The mirror and filler entries tie one save together. For counter 85, mirror must be
            // -85 and filler5 must be 85, so a mix of two saves would show.
            Assert.Equal(-counter, store.Read("mirror"));
            if (counter > 0)
            {
                Assert.Equal(counter, store.Read("filler" + (counter % 40)));
            }

            last = counter;
        }

        // If no save ever landed, each round would find 0 and pass, proving nothing.
        Assert.True(last > 0, "the writer never got to save");
        Assert.Empty(Directory.GetFiles(_folder.Path, "*corrupt*"));
    }
}
