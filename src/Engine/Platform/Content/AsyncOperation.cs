using Engine.Routines;

namespace Engine.Platform.Content;

public enum AsyncOperationStatus
{
    None,
    Succeeded,
    Failed,
}

/// <summary>
/// An asynchronous operation of the content catalogue. Its status changes only on the main thread,
/// either inside the call that made it (when the answer is known at once) or in the catalogue's poll
/// at the start of a frame, so routines can read it without locks. A routine may yield it to wait.
/// </summary>
public abstract class AsyncOperation : IWaitObject
{
    Action<AsyncOperation>? _onRelease;

    protected AsyncOperation(string debugName) => DebugName = debugName;

    public string DebugName { get; }
    public AsyncOperationStatus Status { get; private set; }
    public bool IsDone => Status != AsyncOperationStatus.None;
    /// <summary>False once released; a released operation keeps its last status and result.</summary>
    public bool IsValid { get; private set; } = true;
    /// <summary>Why it failed, for logs and tests.</summary>
    public string? Error { get; private set; }
    public abstract object? ResultObject { get; }

    /// <summary>Raised on the main thread when the operation finishes (at once if it already has).</summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }
    Action<AsyncOperation>? _completed;

    internal void SetReleaseAction(Action<AsyncOperation> onRelease) => _onRelease = onRelease;

    /// <summary>Gives back what the operation holds (a loaded asset's reference count); twice is harmless.</summary>
    public void Release()
    {
        // Stryker disable once Statement : the first release takes the action; a second finds none
        if (!IsValid) return;
        IsValid = false;
        var r = _onRelease;
        _onRelease = null;
        r?.Invoke(this);
    }

    internal void FailWith(string error)
    {
        // Stryker disable once Statement : its one caller, Fail, checks the same first
        if (IsDone) return;
        Error = error;
        Status = AsyncOperationStatus.Failed;
        RaiseCompleted();
    }

    protected void MarkSucceeded()
    {
        Status = AsyncOperationStatus.Succeeded;
        RaiseCompleted();
    }

    void RaiseCompleted()
    {
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }

    // Stryker disable once String : the name shown in diagnostics
    public override string ToString() => $"{DebugName} ({Status})";
}

/// <summary>A catalogue operation with a typed result.</summary>
public sealed class AsyncOperation<T> : AsyncOperation
{
    public AsyncOperation(string debugName) : base(debugName) { }

    /// <summary>The result; default while running and, unless the catalogue says otherwise, after a failure.</summary>
    public T? Result { get; private set; }
    public override object? ResultObject => Result;

    internal void Succeed(T result)
    {
        if (IsDone) return;
        Result = result;
        MarkSucceeded();
    }

    internal void Fail(string error, T? result = default)
    {
        if (IsDone) return;
        Result = result;
        FailWith(error);
    }
}
