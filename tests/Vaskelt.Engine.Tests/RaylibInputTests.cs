using Vaskelt.Engine.Input;

namespace Vaskelt.Engine.Tests;

/// <summary>
/// The window's input without a window: raylib's sampled state reads as all up, and the button events are fed
/// through the same callback the window library calls.
/// </summary>
public unsafe class RaylibInputTests
{
    private const int Left = 0, Right = 1, Press = 1, Release = 0;

    private static void Event(int button, int action) => MouseButtonHook.Callback(IntPtr.Zero, button, action, 0);

    [Fact]
    public void Button_events_between_frames_reach_the_game_in_order()
    {
        var input = new RaylibInput();
        input.Update();

        // A tap: down and up before the frame reads the state.
        Event(Left, Press);
        Event(Left, Release);
        input.Update();
        Assert.Equal((true, true, false), (input.PointerPressed, input.PointerReleased, input.PointerHeld));
        input.Update();
        Assert.Equal((false, false, false), (input.PointerPressed, input.PointerReleased, input.PointerHeld));

        // Two taps in one frame are still a press and a release; another button is not the pointer.
        Event(Left, Press); Event(Left, Release); Event(Left, Press); Event(Left, Release);
        Event(Right, Press); Event(Right, Release);
        input.Update();
        Assert.Equal((true, true), (input.PointerPressed, input.PointerReleased));
        Event(Right, Press); Event(Right, Release);
        input.Update();
        Assert.Equal((false, false), (input.PointerPressed, input.PointerReleased));
    }

    [Fact]
    public void The_event_queue_is_bounded_when_nobody_reads_it()
    {
        for (int i = 0; i < 1000; i++) Event(Right, i % 2);
        int taken = 0;
        while (MouseButtonHook.TryTake(out _)) taken++;
        Assert.InRange(taken, 1, 64);
    }

    [Fact]
    public void The_shipped_raylib_keeps_the_symbols_the_hook_needs()
    {
        // A raylib build without its symbol table would lose quick clicks again; this names the cause.
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Read(File.ReadAllBytes(path), ["InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction"]);
        Assert.Equal(["InitWindow", "glfwSetMouseButtonCallback"], found.Keys.Order());
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not elf")]
    [InlineData("32-bit")]
    [InlineData("sections past the end")]
    public void A_bad_library_file_is_an_error_not_a_crash(string fault)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var file = File.ReadAllBytes(path)[..4096];
        byte[] bad = fault switch
        {
            "empty" => [],
            "not elf" => [.. "#!/bin/sh\n"u8, .. new byte[100]],
            "32-bit" => [.. file[..4], 1, .. file[5..]],
            _ => file, // the section headers lie beyond the first page
        };
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(bad, ["InitWindow"]));
    }
}
