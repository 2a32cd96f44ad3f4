using System.Buffers;

namespace Bulwark.Game.Shared;

/// <summary>An event with one integer (a gem total, a level); listeners run in the order they were added.</summary>
public sealed class DataEvent
{
    private readonly List<Action<int>> _listeners = new();

    public void AddListener(Action<int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<int> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(int value)
    {
        // A listener may add or remove listeners: run those present when the event was raised.
        var n = _listeners.Count;
        if (n == 0) return;
        // PERF: the snapshot is a pooled array, not a new one per event (money changes at every kill).
        var snapshot = ArrayPool<Action<int>>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++) snapshot[i](value);
        }
        finally
        {
            ArrayPool<Action<int>>.Shared.Return(snapshot, clearArray: true);
        }
    }
}

/// <summary>The same as <see cref="DataEvent"/> with one float (the money total).</summary>
public sealed class DataEventFloat
{
    private readonly List<Action<float>> _listeners = new();

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<float> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(float value)
    {
        var n = _listeners.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Action<float>>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < n; i++) snapshot[i](value);
        }
        finally
        {
            ArrayPool<Action<float>>.Shared.Return(snapshot, clearArray: true);
        }
    }
}
