/*
 * Tests the command line at three depths. CommandLine.Parse is given argument arrays and must
 * return either options or an error, CommandLine.CheckPaths then tries the parsed paths against
 * the disk, and Program.Main must turn a bad path into an exit code and a message. The tests that
 * touch the disk work in a temporary folder with a fresh Guid in its name and delete it in a
 * finally block, so they share no state.
 */
using Vaskelt.Desktop;

namespace Vaskelt.Desktop.Tests;

public class CliTests
{
    /// <summary>
    /// The expected text is a summary of the parsed options, in which an unset option prints as
    /// nothing after its equals sign. A value may follow a space or an equals sign, and the size
    /// takes either case of x: "--window=800X600" gives "window=800x600".
    /// </summary>
    [Theory]
    [InlineData("", "window=1280x720 frames= shot= data= flags=")]
    [InlineData("--window 1920x1080 --fullscreen --dev", "window=1920x1080 frames= shot= data= flags=fullscreen,dev")]
    [InlineData("--window=800X600", "window=800x600 frames= shot= data= flags=")]
    [InlineData("--headless --frames 400 --data-dir out/d", "window=1280x720 frames=400 shot= data=out/d flags=headless")]
    [InlineData("--frames=10 --screenshot a.png", "window=1280x720 frames=10 shot=a.png data= flags=")]
    [InlineData("--help", "window=1280x720 frames= shot= data= flags=help")]
    [InlineData("--version --render-demo --uncapped", "window=1280x720 frames= shot= data= flags=version,demo,uncapped")]
    [InlineData("--demo-taps", "window=1280x720 frames= shot= data= flags=demo-taps")]
    [InlineData("--tutorial-taps --language Russian", "window=1280x720 frames= shot= data= flags=tutorial-taps,language:Russian")]
    [InlineData("--mega-vehicles --headless", "window=1280x720 frames= shot= data= flags=headless,mega-vehicles")]
    [InlineData("--refresh-table LocationBalanceConfig", "window=1280x720 frames= shot= data= flags=refresh:LocationBalanceConfig")]
    [InlineData("--spawn zombies --headless", "window=1280x720 frames= shot= data= flags=headless,spawn:zombies")]
    [InlineData("--spawn=towers", "window=1280x720 frames= shot= data= flags=spawn:towers")]
    public void Valid_command_lines(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        // The order here fixes the order in the expected text, whatever order was typed:
        // "--mega-vehicles --headless" gives "headless,mega-vehicles". An option missing from this
        // list would be parsed without any row noticing it.
        var flags = new[] { (o.Fullscreen, "fullscreen"), (o.Headless, "headless"), (o.Dev, "dev"), (o.Help, "help"), (o.Version, "version"), (o.RenderDemo, "demo"), (o.Uncapped, "uncapped"), (o.DemoTaps, "demo-taps"), (o.TutorialTaps, "tutorial-taps"), (o.MegaVehicles, "mega-vehicles") }
            .Where(f => f.Item1).Select(f => f.Item2)
            .Concat(o.RefreshTable != null ? ["refresh:" + o.RefreshTable] : [])
            .Concat(o.Spawn != null ? ["spawn:" + o.Spawn] : [])
            .Concat(o.Language != null ? ["language:" + o.Language] : []);
        Assert.Equal(expected, $"window={o.WindowWidth}x{o.WindowHeight} frames={o.Frames} shot={o.Screenshot} data={o.DataDir} flags={string.Join(",", flags)}");
    }

    /// <summary>
    /// The second value must occur in the error. "--frames --headless" has to name --frames,
    /// because a following option does not count as its value; "--headless --screenshot x.png" is
    /// refused for the combination, though each option is valid by itself.
    /// </summary>
    [Theory]
    [InlineData("--window", "--window")]
    [InlineData("--window 1280", "--window")]
    [InlineData("--window 10x10", "--window")]
    [InlineData("--window axb", "--window")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -5", "--frames")]
    [InlineData("--frames many", "--frames")]
    [InlineData("--frames --headless", "--frames")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--refresh-table", "--refresh-table")]
    [InlineData("--headless --screenshot x.png", "--screenshot")]
    [InlineData("--headless --fullscreen", "--fullscreen")]
    [InlineData("--fast", "--fast")]
    [InlineData("--dev=yes", "--dev")]
    [InlineData("--mega-vehicles=1", "--mega-vehicles")]
    [InlineData("stray", "stray")]
    [InlineData("--spawn", "--spawn")]
    [InlineData("--spawn cars", "--spawn")]
    public void Invalid_command_lines_name_the_offending_option(string line, string named)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        Assert.Contains(named, result.Error);
    }

    /// <summary>
    /// FILE stands for an existing file and DIR for the test's own folder; both are replaced by
    /// real paths before parsing. A null expectation means that the check must succeed.
    /// </summary>
    [Theory]
    [InlineData("--data-dir FILE", "--data-dir \"FILE\" is a file, not a folder.")]
    [InlineData("--data-dir FILE/sub", "--data-dir \"FILE/sub\": the folder cannot be made")]
    [InlineData("--window-gallery FILE", "--window-gallery \"FILE\" is a file, not a folder.")]
    [InlineData("--screenshot FILE/shot.png", "--screenshot \"FILE/shot.png\": its folder \"")]
    [InlineData("--screenshot FILE/a/shot.png", "the folder cannot be made")]
    [InlineData("--screenshot DIR", "--screenshot \"DIR\" is a folder; it needs a file name.")]
    [InlineData("--data-dir DIR/new/data --screenshot DIR/shots/a.png", null)]
    public void Path_options_are_checked_before_use(string line, string? expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "vaskelt-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // A plain file in the middle of a path makes creating a folder below it fail without
            // any change of permissions.
            File.WriteAllText(Path.Combine(root, "FILE"), "");
            // Replacing after the split keeps a temporary path that contains spaces in one
            // argument.
            var args = Split(line).Select(a => a.Replace("FILE", Path.Combine(root, "FILE")).Replace("DIR", root)).ToArray();
            var parsed = CommandLine.Parse(args);
            Assert.True(parsed.Ok, parsed.Error);
            var error = CommandLine.CheckPaths(parsed.Options!);
            if (expected == null)
            {
                Assert.Null(error);
                // A successful check has already created the missing folders, parents included.
                Assert.True(Directory.Exists(Path.Combine(root, "new", "data")));
                Assert.True(Directory.Exists(Path.Combine(root, "shots")));
                Assert.Empty(Directory.GetFiles(Path.Combine(root, "shots"))); // the write check leaves nothing behind
            }
            else
            {
                Assert.NotNull(error);
                // The expectation gets the same replacements as the arguments, so both hold
                // identical paths.
                Assert.Contains(expected.Replace("FILE", Path.Combine(root, "FILE")).Replace("DIR", root), error);
                Assert.DoesNotContain('\n', error);
            }
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public async Task The_executable_stops_a_bad_path_with_exit_code_2_before_it_touches_anything()
    {
        var root = Path.Combine(Path.GetTempPath(), "vaskelt-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "FILE");
        File.WriteAllText(file, "");
        var error = Console.Error;
        var said = new StringWriter();
        // Main runs inside the test process and Console.Error is shared by the whole process, so
        // the writer is swapped here and put back in the finally block.
        Console.SetError(said);
        try
        {
            Assert.Equal(2, await Program.Main(["--headless", "--frames", "1", "--data-dir", file]));
            // This call leaves out --headless because parsing refuses it together with
            // --screenshot, and the path check would then not be reached.
            Assert.Equal(2, await Program.Main(["--frames", "1", "--screenshot", Path.Combine(file, "a", "b.png")]));
            Assert.Equal(2, await Program.Main(["--headless", "--frames", "1", "--data-dir", Path.Combine(file, "sub")]));
        }
        finally
        {
            Console.SetError(error);
            Directory.Delete(root, recursive: true);
        }
        var text = said.ToString();
        Assert.Contains($"error: --data-dir \"{file}\" is a file, not a folder.", text);
        Assert.Contains($"error: --screenshot \"{Path.Combine(file, "a", "b.png")}\": its folder", text);
        Assert.Contains($"error: --data-dir \"{Path.Combine(file, "sub")}\": the folder cannot be made", text);
        // Stack trace lines begin this way, so the user must see only the message.
        Assert.DoesNotContain("   at ", text);
    }

    /// <summary>
    /// There is no quoting: each space separates arguments. Dropping empty entries turns the empty
    /// line into no arguments at all, which is the row that tests the defaults.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
