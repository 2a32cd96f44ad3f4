namespace Bulwark.Game;

/// <summary>An event with one integer (a gem total, a level); listeners run in the order they were added.</summary>
public sealed class DataEvent
{
    private readonly List<Action<int>> _listeners = new();

    public int ListenerCount => _listeners.Count;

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
        foreach (var l in _listeners.ToArray()) l(value);
    }
}

/// <summary>The same as <see cref="DataEvent"/> with one float (the money total).</summary>
public sealed class DataEventFloat
{
    private readonly List<Action<float>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<float> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(float value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }
}
