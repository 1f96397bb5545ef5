using Engine;

namespace Tools;

/// <summary>The cancellation token of one long operation. The operation says when a cancel can be honoured
/// (<see cref="CanBeCanceled"/>); screens follow <see cref="OnCancellable"/> to enable their cancel button.</summary>
public sealed class CancelToken
{
    private bool _canBeCanceled;

    public CancelToken(bool canBeCanceled = false) => _canBeCanceled = canBeCanceled;

    /// <summary>Raised on every write of <see cref="CanBeCanceled"/>, also when the value does not change.</summary>
    public event Action<bool>? OnCancellable;

    public event Action? OnCancel;

    public bool IsCancellationRequested { get; private set; }

    public bool CanBeCanceled
    {
        get => _canBeCanceled;
        set
        {
            _canBeCanceled = value;
            OnCancellable?.Invoke(value);
        }
    }

    public void Cancel()
    {
        if (!_canBeCanceled)
            Log.Warning("You tried to cancel with a token that is not in a cancellable state. Cancel token may be ignored.");
        IsCancellationRequested = true;
        OnCancel?.Invoke();
    }
}
