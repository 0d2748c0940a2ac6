using Vaskelt.Engine.Logging;

namespace Vaskelt.Engine.Signals;

/// <summary>
/// Synchronous, main-thread signal bus. Every signal type is declared once; handlers run in
/// subscription order inside <see cref="Fire{T}"/>, and a handler that fires another signal gets
/// nested, immediate delivery.
/// <para>
/// (Un)subscribing while a signal is being delivered is safe, with two rules:
/// a handler subscribed during a firing is not called by that firing (only by later ones, nested
/// firings included); a handler unsubscribed during a firing is not called by it afterwards.
/// </para>
/// <para>
/// A handler that throws stops the firing it is in; the exception reaches the caller of
/// <see cref="Fire{T}"/> and the bus stays consistent.
/// </para>
/// </summary>
public sealed class SignalBus
{
    private SignalChannel?[] _channels = new SignalChannel?[32];
    private readonly List<Type> _declared = [];
    private readonly List<bool> _expecting = [];

    /// <summary>Signal types in declaration order.</summary>
    public IReadOnlyList<Type> DeclaredSignals => _declared;

    /// <summary>Declares a signal that should always have a listener: firing it with none logs a warning.</summary>
    public void DeclareSignal<T>() => Declare<T>(expectsSubscriber: true);

    /// <summary>Declares a signal that may go unheard: firing it with no listener is silent.</summary>
    public void DeclareOptionalSignal<T>() => Declare<T>(expectsSubscriber: false);

    public bool IsDeclared<T>() => Find<T>() != null;

    /// <summary>Whether <paramref name="signal"/> was declared as expecting a listener (false for optional or undeclared ones).</summary>
    internal bool ExpectsSubscriber(Type signal)
    {
        int index = _declared.IndexOf(signal);
        return index >= 0 && _expecting[index];
    }

    /// <summary>Handlers currently subscribed to <typeparamref name="T"/> (0 when not declared).</summary>
    internal int SubscriberCount<T>() => Find<T>()?.Count ?? 0;

    public void Subscribe<T>(Action<T> handler) => Require<T>(nameof(Subscribe)).Add(Checked(handler), null);

    /// <summary>Subscribes a handler that only needs to know that the signal happened.</summary>
    public void Subscribe<T>(Action handler) => Require<T>(nameof(Subscribe)).Add(null, Checked(handler));

    /// <summary>Removes a subscribed handler; a handler that is not subscribed is an error.</summary>
    public void Unsubscribe<T>(Action<T> handler)
    {
        if (!Require<T>(nameof(Unsubscribe)).Remove(Checked(handler), null))
            throw NotSubscribed<T>(handler);
    }

    public void Unsubscribe<T>(Action handler)
    {
        if (!Require<T>(nameof(Unsubscribe)).Remove(null, Checked(handler)))
            throw NotSubscribed<T>(handler);
    }

    /// <summary>Removes the handler if it is subscribed; returns whether it was.</summary>
    public bool TryUnsubscribe<T>(Action<T> handler) => Find<T>()?.Remove(Checked(handler), null) ?? false;

    public bool TryUnsubscribe<T>(Action handler) => Find<T>()?.Remove(null, Checked(handler)) ?? false;

    /// <summary>Delivers <paramref name="signal"/> to every current subscriber, in subscription order, before returning.</summary>
    public void Fire<T>(T signal)
    {
        var channel = Find<T>() ?? throw new InvalidOperationException(
            $"Signal {typeof(T).Name} was fired but never declared.");
        channel.Fire(signal);
    }

    private void Declare<T>(bool expectsSubscriber)
    {
        if (Find<T>() != null)
            throw new InvalidOperationException($"Signal {typeof(T).Name} is declared twice.");
        int id = SignalTypeId<T>.Value;
        if (id >= _channels.Length) Array.Resize(ref _channels, Math.Max(id + 1, _channels.Length * 2));
        _channels[id] = new SignalChannel<T>(expectsSubscriber);
        _declared.Add(typeof(T));
        _expecting.Add(expectsSubscriber);
    }

    private SignalChannel<T>? Find<T>()
    {
        int id = SignalTypeId<T>.Value;
        return id < _channels.Length ? (SignalChannel<T>?)_channels[id] : null;
    }

    private SignalChannel<T> Require<T>(string operation) => Find<T>() ?? throw new InvalidOperationException(
        $"{operation} on signal {typeof(T).Name}, which was never declared.");

    private static TDelegate Checked<TDelegate>(TDelegate handler) where TDelegate : Delegate =>
        handler ?? throw new ArgumentNullException(nameof(handler));

    private static InvalidOperationException NotSubscribed<T>(Delegate handler) => new(
        $"{Describe(handler)} is not subscribed to signal {typeof(T).Name}.");

    internal static string Describe(Delegate handler) =>
        handler.Target is { } target ? $"{target.GetType().Name}.{handler.Method.Name}" : handler.Method.Name;
}

internal abstract class SignalChannel;

/// <summary>
/// Handlers of one signal type. Removal during delivery leaves an empty slot that the loop skips and
/// that is compacted when the outermost delivery ends, so firing never copies the list.
/// </summary>
internal sealed class SignalChannel<T>(bool expectsSubscriber) : SignalChannel
{
    private struct Entry
    {
        public Action<T>? WithSignal;
        public Action? Bare;
        public readonly bool IsEmpty => WithSignal is null && Bare is null;
        public readonly bool Matches(Action<T>? withSignal, Action? bare) =>
            withSignal is not null ? withSignal.Equals(WithSignal) : bare!.Equals(Bare);
    }

    private Entry[] _entries = new Entry[4];
    private int _length;     // slots in use, empty ones included
    private int _depth;      // deliveries in progress (nested firing)
    private bool _hasHoles;

    public int Count { get; private set; }

    public void Add(Action<T>? withSignal, Action? bare)
    {
        if (IndexOf(withSignal, bare) >= 0)
            throw new InvalidOperationException(
                $"{SignalBus.Describe((Delegate?)withSignal ?? bare!)} is already subscribed to signal {typeof(T).Name}.");
        if (_length == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[_length++] = new Entry { WithSignal = withSignal, Bare = bare };
        Count++;
    }

    public bool Remove(Action<T>? withSignal, Action? bare)
    {
        int index = IndexOf(withSignal, bare);
        if (index < 0) return false;
        Count--;
        if (_depth > 0)
        {
            _entries[index] = default;
            _hasHoles = true;
        }
        else
        {
            _length--;
            Array.Copy(_entries, index + 1, _entries, index, _length - index);
            _entries[_length] = default;
        }
        return true;
    }

    public void Fire(T signal)
    {
        if (Count == 0)
        {
            if (expectsSubscriber) Log.Warning($"Signal {typeof(T).Name} was fired with no subscriber.");
            return;
        }
        // Handlers added during this firing land beyond `end` and wait for the next one.
        int end = _length;
        _depth++;
        try
        {
            for (int i = 0; i < end; i++)
            {
                // Read the slot afresh every time: an earlier handler may have emptied it.
                var entry = _entries[i];
                if (entry.WithSignal is { } withSignal) withSignal(signal);
                else entry.Bare?.Invoke();
            }
        }
        finally
        {
            if (--_depth == 0 && _hasHoles) Compact();
        }
    }

    private int IndexOf(Action<T>? withSignal, Action? bare)
    {
        for (int i = 0; i < _length; i++)
            if (!_entries[i].IsEmpty && _entries[i].Matches(withSignal, bare)) return i;
        return -1;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _length; read++)
            if (!_entries[read].IsEmpty) _entries[write++] = _entries[read];
        Array.Clear(_entries, write, _length - write);
        _length = write;
        _hasHoles = false;
    }
}

/// <summary>A small dense number per signal type, so finding a channel is an array index.</summary>
internal static class SignalTypeId
{
    private static int _next = -1;
    internal static int Take() => Interlocked.Increment(ref _next);
}

internal static class SignalTypeId<T>
{
    internal static readonly int Value = SignalTypeId.Take();
}
