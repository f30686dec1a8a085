/*
 * Runs the kill harness in a temporary folder with four kills and a fixed seed, then requires that
 * no store lost a write it had acknowledged.
 */
using NightCourier.Bench;

namespace NightCourier.Game.Tests.persistence;

public class KillHarnessTests
{
    [Fact]
    public void Every_store_is_readable_and_holds_what_it_acknowledged_after_each_kill()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nc-kill-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var lines = new List<string>();
        try
        {
            var result = KillHarness.Drive(dir, kills: 4, seed: 7, lines.Add);
            Assert.True(result.Failures == 0, string.Join("\n", lines.Append(result.Summary)));
            // Every store took writes before the kills, so the check compared real values.
            Assert.All(KillHarness.Stores, store => Assert.True(result.Acknowledged[store] > 0, result.Summary));
            // An interrupted write may leave a temporary file behind; by the end of the run all of
            // them must be gone.
            Assert.Empty(Directory.EnumerateFiles(dir, "*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            // A folder that cannot be deleted is ignored, so that cleanup does not hide the test's
            // own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
