using System.Diagnostics;
using Raylib_cs;
using Vaskelt.Engine.Storage;
using Vaskelt.Engine.UI;
using Font = Vaskelt.Engine.UI.Font;

namespace Vaskelt.Benchmarks;

/// <summary>
/// Damages the shipped font and hands every copy the font check lets through to the native rasteriser, each in
/// its own process: a copy that crashes it is a hole in the check.
/// </summary>
public static class FontFuzzReport
{
    public static int Run(string[] args)
    {
        int inputs = args.Length > 1 ? int.Parse(args[1]) : 2000;
        int seed = args.Length > 2 ? int.Parse(args[2]) : 20261224;
        // "all": the refused copies go to the rasteriser too, to count what the check spares the player.
        bool all = args.Length > 3 && args[3] == "all";
        int refusedCrashes = 0;
        var font = File.ReadAllBytes(DataPaths.Asset(Font.DefaultFileName));
        var rng = new Random(seed);
        var folder = Path.Combine(Path.GetTempPath(), "vaskelt-font-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        int refused = 0, passed = 0, loaded = 0, crashed = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < inputs; i++)
            {
                var damaged = Mutate(rng, font);
                var path = Path.Combine(folder, "f.ttf");
                if (FontFile.Check(damaged) != null)
                {
                    refused++;
                    if (all)
                    {
                        File.WriteAllBytes(path, damaged);
                        if (RunChild(path) != 0) refusedCrashes++;
                    }
                    continue;
                }
                passed++;
                File.WriteAllBytes(path, damaged);
                int exit = RunChild(path);
                if (exit == int.MinValue) { crashed++; Console.WriteLine($"  input {i}: hung"); continue; }
                if (exit == 0) loaded++;
                else
                {
                    crashed++;
                    File.Copy(path, Path.Combine(Path.GetTempPath(), $"vaskelt-font-crash-{seed}-{i}.ttf"), overwrite: true);
                    Console.WriteLine($"  input {i}: the rasteriser died (exit {exit})");
                }
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        Console.WriteLine($"Font: {inputs} damaged copies: {refused} refused by the check, {passed} passed it " +
                          $"({loaded} rasterised, {crashed} crashed or hung) in {clock.Elapsed.TotalSeconds:0.0} s");
        if (all) Console.WriteLine($"  unchecked, {refusedCrashes} of the {refused} refused copies crash or hang the rasteriser");
        return crashed == 0 ? 0 : 1;
    }

    /// <summary>The child's exit code; int.MinValue when it had to be stopped.</summary>
    private static int RunChild(string path)
    {
        using var child = Process.Start(new ProcessStartInfo(Environment.ProcessPath!)
        {
            ArgumentList = { typeof(FontFuzzReport).Assembly.Location, "fuzz-font-load", path },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(30_000))
        {
            child.Kill();
            child.WaitForExit();
            return int.MinValue;
        }
        output.Wait();
        errors.Wait();
        return child.ExitCode;
    }

    /// <summary>The child: rasterise the file the way the game does, and say nothing.</summary>
    public static unsafe int Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var data = File.ReadAllBytes(path);
        var codepoints = Font.DefaultCodepoints;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, 64, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return 0;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, 64, 8, 0);
            Raylib.UnloadImage(atlas);
        }
        return 0;
    }

    private static byte[] Mutate(Random rng, byte[] font)
    {
        var f = (byte[])font.Clone();
        switch (rng.Next(5))
        {
            case 0: return f[..rng.Next(f.Length)];
            case 1: // a few bytes anywhere
                for (int n = rng.Next(1, 8); n > 0; n--) f[rng.Next(f.Length)] = (byte)rng.Next(256);
                return f;
            case 2: // a burst in one place
            {
                int at = rng.Next(f.Length), len = Math.Min(rng.Next(1, 64), f.Length - at);
                rng.NextBytes(f.AsSpan(at, len));
                return f;
            }
            case 3: // the table directory and the tables the rasteriser reads first
            {
                int at = rng.Next(Math.Min(f.Length, 12 + 16 * 24));
                f[at] = (byte)rng.Next(256);
                return f;
            }
            default: // many small changes
                for (int n = rng.Next(8, 200); n > 0; n--) f[rng.Next(f.Length)] ^= (byte)(1 << rng.Next(8));
                return f;
        }
    }
}
