using BenchmarkDotNet.Attributes;
using Vaskelt.Game.Content.Audio;

namespace Vaskelt.Benchmarks;

/// <summary>Start-up cost of synthesising every game sound (done once per process).</summary>
[MemoryDiagnoser]
public class GameSoundsBenchmark
{
    [Benchmark]
    public GameSoundSet GenerateAll() => GameSounds.Generate();
}
