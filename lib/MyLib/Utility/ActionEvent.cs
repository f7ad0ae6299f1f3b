namespace MyLib.Utility;

/// <summary>An event that designers and owners add listeners to, called in the order added; a listener's error reaches the raiser.</summary>
public sealed class ActionEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}
