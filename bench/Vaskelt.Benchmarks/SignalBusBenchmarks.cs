/*
 * Measures SignalBus.Fire with six subscriptions from five listeners, reusing one prebuilt signal
 * so that the benchmark's own code allocates nothing per call.
 */
using BenchmarkDotNet.Attributes;
using Vaskelt.Engine.Signals;

namespace Vaskelt.Benchmarks;

/// <summary>Firing cost with a handful of listeners; steady-state firing must not allocate.</summary>
[MemoryDiagnoser]
public class SignalBusBenchmarks
{
    private sealed class Hit(int damage) { public readonly int Damage = damage; }

    private sealed class Listener
    {
        public int Total;
        public void OnHit(Hit h) => Total += h.Damage;
        public void OnAny() => Total++;
    }

    private readonly SignalBus _bus = new();
    private readonly Hit _hit = new(3);
    private readonly Listener[] _listeners = [new(), new(), new(), new(), new()];

    [GlobalSetup]
    public void Setup()
    {
        _bus.DeclareSignal<Hit>();
        foreach (var l in _listeners) _bus.Subscribe<Hit>(l.OnHit);
        // Covers the handler form without a parameter. The first listener now has two
        // subscriptions, so one Fire adds 3 + 1 = 4 to its Total.
        _bus.Subscribe<Hit>(_listeners[0].OnAny);
    }

    [Benchmark]
    public int Fire()
    {
        _bus.Fire(_hit);
        return _listeners[0].Total;
    }
}
