using Vaskelt.Desktop;

namespace Vaskelt.Desktop.Tests;

public class DisplayCheckTests
{
    private sealed class Held : IDisposable
    {
        public void Dispose() { }
    }

    /// <summary>
    /// Each letter is one try: r fails and may be retried, f fails for good, o works. The clock only moves
    /// when the check sleeps.
    /// </summary>
    [Theory]
    [InlineData("o", 10, "ok", 1)]
    [InlineData("rro", 10, "ok", 3)]
    [InlineData("rf", 10, "f", 2)]
    [InlineData("rrrrrrrrrrrrrrrrrrrrrrrrrrrrrro", 3, "r", 7)] // gives up within its patience
    [InlineData("ro", 0, "r", 1)]
    public void Tries_again_while_the_display_is_not_ready(string tries, double patienceSeconds, string outcome, int expectedTries)
    {
        int n = 0;
        var slept = TimeSpan.Zero;
        DisplayCheck.Attempt Next() => tries[n++] switch
        {
            'o' => DisplayCheck.Attempt.Ok(new Held()),
            'f' => DisplayCheck.Attempt.GiveUp("f"),
            _ => DisplayCheck.Attempt.Retry("r"),
        };
        var reason = DisplayCheck.Retry(Next, TimeSpan.FromSeconds(patienceSeconds), () => slept, d => slept += d, out var hold);

        Assert.Equal(outcome, reason ?? "ok");
        Assert.Equal(reason == null, hold != null);
        Assert.Equal(expectedTries, n);
        Assert.True(slept <= TimeSpan.FromSeconds(patienceSeconds));
    }

    [Fact]
    public void A_display_that_cannot_be_opened_is_named_in_one_line()
    {
        var reason = DisplayCheck.Probe(":64999", TimeSpan.Zero, out var hold);
        Assert.Null(hold);
        Assert.NotNull(reason);
        Assert.DoesNotContain('\n', reason);
        // Without the X11 library the check says that instead; either way there is no crash.
        Assert.True(reason.Contains("\":64999\" cannot be opened") || reason.Contains("libX11"), reason);
    }
}
