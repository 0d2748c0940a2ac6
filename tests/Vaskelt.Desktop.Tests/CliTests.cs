using Vaskelt.Desktop;

namespace Vaskelt.Desktop.Tests;

public class CliTests
{
    [Theory]
    [InlineData("", "window=1280x720 frames= shot= data= flags=")]
    [InlineData("--window 1920x1080 --fullscreen --dev", "window=1920x1080 frames= shot= data= flags=fullscreen,dev")]
    [InlineData("--window=800X600", "window=800x600 frames= shot= data= flags=")]
    [InlineData("--headless --frames 400 --data-dir out/d", "window=1280x720 frames=400 shot= data=out/d flags=headless")]
    [InlineData("--frames=10 --screenshot a.png", "window=1280x720 frames=10 shot=a.png data= flags=")]
    [InlineData("--help", "window=1280x720 frames= shot= data= flags=help")]
    [InlineData("--version --render-demo --uncapped", "window=1280x720 frames= shot= data= flags=version,demo,uncapped")]
    [InlineData("--demo-taps", "window=1280x720 frames= shot= data= flags=demo-taps")]
    [InlineData("--refresh-table LocationBalanceConfig", "window=1280x720 frames= shot= data= flags=refresh:LocationBalanceConfig")]
    [InlineData("--spawn zombies --headless", "window=1280x720 frames= shot= data= flags=headless,spawn:zombies")]
    [InlineData("--spawn=towers", "window=1280x720 frames= shot= data= flags=spawn:towers")]
    public void Valid_command_lines(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));
        Assert.True(result.Ok, result.Error);
        var o = result.Options!;
        var flags = new[] { (o.Fullscreen, "fullscreen"), (o.Headless, "headless"), (o.Dev, "dev"), (o.Help, "help"), (o.Version, "version"), (o.RenderDemo, "demo"), (o.Uncapped, "uncapped"), (o.DemoTaps, "demo-taps") }
            .Where(f => f.Item1).Select(f => f.Item2)
            .Concat(o.RefreshTable != null ? ["refresh:" + o.RefreshTable] : [])
            .Concat(o.Spawn != null ? ["spawn:" + o.Spawn] : []);
        Assert.Equal(expected, $"window={o.WindowWidth}x{o.WindowHeight} frames={o.Frames} shot={o.Screenshot} data={o.DataDir} flags={string.Join(",", flags)}");
    }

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

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
