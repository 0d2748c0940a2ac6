/*
 * Runs 300 damaged saves from a fixed seed through SaveFuzzer in a temporary folder and requires
 * every failure counter to stay at zero.
 */
namespace Vaskelt.Game.Tests.Saves;

[Collection(PortfolioCollection.Name)]
public class SaveFuzzTests
{
    [Fact]
    public void Damaged_saves_never_crash_and_never_put_a_value_out_of_range_into_play()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vaskelt-fuzz-" + Guid.NewGuid().ToString("N"));
        using var log = new Balance.LogCapture();
        try
        {
            var fuzzer = new SaveFuzzer(seed: 1313, dir);
            for (int i = 0; i < 300; i++) fuzzer.RunOne();
            // Asserted ahead of the counters so that a failure prints the noted inputs, not just
            // numbers.
            Assert.True(fuzzer.Problems.Count == 0, string.Join("\n", fuzzer.Problems));
            Assert.Equal((300, 0, 0, 0, 0), (fuzzer.Inputs, fuzzer.Crashes, fuzzer.OutOfRange, fuzzer.NotKept, fuzzer.FailedSaves));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
