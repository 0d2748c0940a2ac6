namespace Vaskelt.Engine.UI;

/// <summary>A control's event: listeners run in the order they were added; safe to change while it runs.</summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = [.. list];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        foreach (var l in snapshot) l();
    }
}

/// <summary>A control's event with a value (a slider's new value).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = [.. list];
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var l in snapshot) l(value);
    }
}
