namespace Engine;

/// <summary>The animation state of a widget: named flags and the state last played. It draws nothing
/// itself; the widget's builder turns its changes into looks.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public const string DefaultState = "Idle";

    public string CurrentState { get; private set; } = DefaultState;

    /// <summary>A flag changed value.</summary>
    public event Action<string, bool>? BoolChanged;
    /// <summary>A state was played.</summary>
    public event Action<string>? StatePlayed;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var value) && value;

    public void SetBool(string name, bool value)
    {
        if (_bools.TryGetValue(name, out var old) && old == value) return;
        _bools[name] = value;
        BoolChanged?.Invoke(name, value);
    }

    public void Play(string state)
    {
        CurrentState = state;
        StatePlayed?.Invoke(state);
    }
}
