/*
 * Exercises the signal bus with small private signal types: delivery order, changes to the
 * subscriber list while a firing is running, exceptions, misuse, and the warning for an unheard
 * signal. Most tests build a bus with its signals declared, subscribe handlers that append to one
 * shared trace, fire, and compare the whole trace, so a missing, extra or misplaced call shows up.
 * Signals must be declared before they are subscribed to or fired, because the bus throws for an
 * undeclared type. The warning test reads the log instead, through a sink attached only while it
 * fires.
 */
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Signals;

namespace Vaskelt.Engine.Tests;

public class SignalBusTests
{
    /// <summary>
    /// The value tells firings apart in a trace: 1 and 2 are fired in turn, and 10 is a nested one
    /// in the delivery table.
    /// </summary>
    private sealed class Ping(int value)
    {
        public readonly int Value = value;
    }

    private sealed class Pong;
    private sealed class Unheard;
    private sealed class UnheardOptional;
    private sealed class NeverDeclared;

    /// <summary>Named handlers that write into one shared trace, so order across handlers shows.</summary>
    private sealed class Listener(string name, List<string> trace)
    {
        /// <summary>
        /// Runs after the handler's own entry is written, so whatever it triggers appears later in
        /// the trace. Null means the listener only records.
        /// </summary>
        public Action<Ping>? During;
        public void OnPing(Ping p)
        {
            trace.Add($"{name}:{p.Value}");
            During?.Invoke(p);
        }
        public void OnAny() => trace.Add($"{name}:bare");
    }

    private sealed class CapturingSink : ILogSink
    {
        private readonly List<LogEntry> _entries = [];
        /// <summary>
        /// Log is static, so entries from code on other threads can arrive here too. Write and
        /// Matching take the same lock, and FindAll builds a new list, so a result can be read
        /// after the lock is released.
        /// </summary>
        public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }
        public List<LogEntry> Matching(string text) { lock (_entries) return _entries.FindAll(e => e.Message.Contains(text)); }
    }

    /// <summary>
    /// The order Ping, then Pong matters: the misuse test expects DeclaredSignals to list them that
    /// way.
    /// </summary>
    private static SignalBus NewBus()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<Ping>();
        bus.DeclareSignal<Pong>();
        return bus;
    }

    [Fact]
    public void Handlers_run_in_subscription_order_with_and_without_the_record()
    {
        var bus = NewBus();
        var trace = new List<string>();
        var a = new Listener("a", trace);
        var b = new Listener("b", trace);
        // b goes first so that the expected trace can't come from sorting by name. The two
        // handlers of a are separate subscriptions, one taking the record and one not.
        bus.Subscribe<Ping>(b.OnPing);
        bus.Subscribe<Ping>(a.OnAny);
        bus.Subscribe<Ping>(a.OnPing);

        bus.Fire(new Ping(1));
        Assert.Equal(["b:1", "a:bare", "a:1"], trace);

        // A fresh delegate for the same method unsubscribes it.
        bus.Unsubscribe<Ping>(a.OnAny);
        bus.Unsubscribe<Ping>(b.OnPing);
        trace.Clear();
        bus.Fire(new Ping(2));
        Assert.Equal(["a:2"], trace);
        Assert.Equal(1, bus.SubscriberCount<Ping>());
    }

    /// <summary>
    /// Plain firings carry 1 and then 2, nested ones 10. The rows pin three rules: a handler
    /// removed during delivery is not reached any more (no c:1 once b removes c), one added is
    /// first heard by a firing that starts afterwards (d misses 1 but gets a nested 10), and one
    /// removed and added again moves to the end (a:2, c:2, b:2).
    /// </summary>
    public static TheoryData<string, string[]> DuringDelivery => new()
    {
        // Three handlers a, b, c subscribed in that order; b does something while handling the first firing.
        { "b unsubscribes itself", ["a:1", "b:1", "c:1", "a:2", "c:2"] },
        { "b unsubscribes c", ["a:1", "b:1", "a:2", "b:2"] },
        { "b unsubscribes a", ["a:1", "b:1", "c:1", "b:2", "c:2"] },
        { "b subscribes d", ["a:1", "b:1", "c:1", "a:2", "b:2", "c:2", "d:2"] },
        { "b unsubscribes itself and subscribes again", ["a:1", "b:1", "c:1", "a:2", "c:2", "b:2"] },
        { "b unsubscribes c and subscribes it again", ["a:1", "b:1", "a:2", "b:2", "c:2"] },
        { "b fires a nested ping", ["a:1", "b:1", "a:10", "b:10", "c:10", "c:1", "a:2", "b:2", "c:2"] },
        { "b subscribes d, then fires a nested ping", ["a:1", "b:1", "a:10", "b:10", "c:10", "d:10", "c:1", "a:2", "b:2", "c:2", "d:2"] },
        { "b unsubscribes c, then fires a nested ping", ["a:1", "b:1", "a:10", "b:10", "end", "a:2", "b:2"] },
    };

    [Theory]
    [MemberData(nameof(DuringDelivery))]
    public void Changes_during_delivery_do_not_disturb_the_other_handlers(string action, string[] expected)
    {
        var bus = NewBus();
        var trace = new List<string>();
        var a = new Listener("a", trace);
        var b = new Listener("b", trace);
        var c = new Listener("c", trace);
        var d = new Listener("d", trace);
        bool done = false;
        b.During = p =>
        {
            // The change must happen once. A nested firing calls b again from inside its own
            // action, and the second plain firing calls it later; both have to pass through with
            // only their trace entry.
            if (done || p.Value != 1) return;
            done = true;
            // The labels must match the table's text exactly. One without a case would give the
            // plain trace a:1 b:1 c:1 a:2 b:2 c:2, which no row expects, so a typing slip fails
            // the test.
            switch (action)
            {
                case "b unsubscribes itself": bus.Unsubscribe<Ping>(b.OnPing); break;
                case "b unsubscribes c": bus.Unsubscribe<Ping>(c.OnPing); break;
                case "b unsubscribes a": bus.Unsubscribe<Ping>(a.OnPing); break;
                case "b subscribes d": bus.Subscribe<Ping>(d.OnPing); break;
                case "b unsubscribes itself and subscribes again":
                    bus.Unsubscribe<Ping>(b.OnPing);
                    bus.Subscribe<Ping>(b.OnPing);
                    break;
                case "b unsubscribes c and subscribes it again":
                    bus.Unsubscribe<Ping>(c.OnPing);
                    bus.Subscribe<Ping>(c.OnPing);
                    break;
                case "b fires a nested ping": bus.Fire(new Ping(10)); break;
                case "b subscribes d, then fires a nested ping":
                    bus.Subscribe<Ping>(d.OnPing);
                    bus.Fire(new Ping(10));
                    break;
                case "b unsubscribes c, then fires a nested ping":
                    bus.Unsubscribe<Ping>(c.OnPing);
                    bus.Fire(new Ping(10));
                    // Marks the return from the nested firing. No c:10 before it shows that the
                    // nested delivery skipped c, and no c:1 after it shows that the outer one did
                    // too.
                    trace.Add("end");
                    break;
            }
        };
        bus.Subscribe<Ping>(a.OnPing);
        bus.Subscribe<Ping>(b.OnPing);
        bus.Subscribe<Ping>(c.OnPing);

        bus.Fire(new Ping(1));
        // Shows the subscriptions as they stand once the first delivery, with its pending changes,
        // is over.
        bus.Fire(new Ping(2));

        Assert.Equal(expected, trace);
    }

    /// <summary>
    /// Firing 1 reaches Outer, which fires 2 before Once has had its turn. Once hears 2 and
    /// unsubscribes, so when firing 1 resumes it must pass over Once, although it was subscribed
    /// when that firing began: the trace has no once:1.
    /// </summary>
    [Fact]
    public void A_handler_that_unsubscribes_itself_during_a_nested_firing_is_not_called_again()
    {
        var bus = NewBus();
        var trace = new List<string>();
        void Once(Ping p)
        {
            trace.Add($"once:{p.Value}");
            bus.Unsubscribe<Ping>(Once);
        }
        void Outer(Ping p)
        {
            trace.Add($"outer:{p.Value}");
            if (p.Value == 1) bus.Fire(new Ping(2));
        }
        bus.Subscribe<Ping>(Outer);
        bus.Subscribe<Ping>(Once);

        bus.Fire(new Ping(1));
        bus.Fire(new Ping(3));

        Assert.Equal(["outer:1", "outer:2", "once:2", "outer:3"], trace);
        Assert.Equal(1, bus.SubscriberCount<Ping>());
    }

    [Fact]
    public void A_throwing_handler_leaves_the_bus_usable()
    {
        var bus = NewBus();
        var trace = new List<string>();
        bool fail = true;
        void Thrower(Ping p)
        {
            trace.Add($"thrower:{p.Value}");
            if (!fail) return;
            // Removing Later just before the throw leaves a change made in mid-delivery that the
            // bus must still honour after the exception has cut the delivery short.
            bus.Unsubscribe<Ping>(Later);
            // The bus reports misuse with InvalidOperationException, and Assert.Throws wants the
            // exact type, so this one proves that the handler's own exception reaches the caller
            // unwrapped.
            throw new InvalidTimeZoneException();
        }
        void Later(Ping p) => trace.Add($"later:{p.Value}");
        bus.Subscribe<Ping>(Thrower);
        bus.Subscribe<Ping>(Later);

        Assert.Throws<InvalidTimeZoneException>(() => bus.Fire(new Ping(1)));
        Assert.Equal(1, bus.SubscriberCount<Ping>());

        fail = false;
        // Would throw as a duplicate if the removal had been lost with the exception.
        bus.Subscribe<Ping>(Later);
        bus.Fire(new Ping(2));
        Assert.Equal(["thrower:1", "thrower:2", "later:2"], trace);
    }

    [Fact]
    public void Misuse_is_reported()
    {
        var bus = NewBus();
        var trace = new List<string>();
        var a = new Listener("a", trace);
        bus.Subscribe<Ping>(a.OnPing);

        // Each message must name the signal or handler at fault; the first text only labels a
        // failed assertion.
        var cases = new (string what, Action act, string message)[]
        {
            ("undeclared fire", () => bus.Fire(new NeverDeclared()), "NeverDeclared"),
            ("undeclared subscribe", () => bus.Subscribe<NeverDeclared>(() => { }), "NeverDeclared"),
            ("declared twice", () => bus.DeclareSignal<Ping>(), "Ping"),
            ("declared twice as optional", () => bus.DeclareOptionalSignal<Pong>(), "Pong"),
            ("subscribed twice", () => bus.Subscribe<Ping>(a.OnPing), "Listener.OnPing"),
            ("unknown handler", () => bus.Unsubscribe<Ping>(a.OnAny), "Listener.OnAny"),
            ("handler of the other kind", () => bus.Unsubscribe<Pong>(a.OnAny), "Pong"),
        };
        foreach (var (what, act, message) in cases)
        {
            var e = Assert.Throws<InvalidOperationException>(act);
            Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");
        }

        // The tolerant form ignores what is not there, even on an undeclared signal.
        Assert.False(bus.TryUnsubscribe<Ping>(a.OnAny));
        Assert.False(bus.TryUnsubscribe<NeverDeclared>(a.OnAny));
        Assert.True(bus.TryUnsubscribe<Ping>(a.OnPing));
        // True and then false shows a single entry for a.OnPing, so the refused second
        // subscription above left nothing behind.
        Assert.False(bus.TryUnsubscribe<Ping>(a.OnPing));
        // Refused declarations, and calls on an undeclared type, add nothing to the list.
        Assert.Equal([typeof(Ping), typeof(Pong)], bus.DeclaredSignals);
    }

    [Fact]
    public void Only_expected_signals_warn_when_nobody_listens()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<Unheard>();
        bus.DeclareOptionalSignal<UnheardOptional>();
        var sink = new CapturingSink();
        using (Log.AddSink(sink))
        {
            bus.Fire(new Unheard());
            bus.Fire(new UnheardOptional());
            // With a listener in place the third firing must stay silent, which leaves one warning
            // from three firings.
            bus.Subscribe<Unheard>(() => { });
            bus.Fire(new Unheard());
        }

        // The text "Unheard" is also part of "UnheardOptional", so this search would catch a
        // warning about either signal. Single rules out a second one, and the last assertion rules
        // out that the one found is about the optional signal.
        var warning = Assert.Single(sink.Matching(nameof(Unheard)));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.DoesNotContain(nameof(UnheardOptional), warning.Message);
    }
}
