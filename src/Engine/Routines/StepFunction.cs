using System.Collections;

namespace Engine.Routines;

/// <summary>Exposes a value a routine runner can wait on without boxing the step function's values.</summary>
public interface IWaitSource
{
    object? CurrentWait { get; }
}

/// <summary>
/// A resumable function: Step() runs it to its next yield (true) or to its end (false);
/// Value is the last value yielded, kept after the end, default before the first yield.
/// It can also be yielded from a routine, which then steps it once per frame.
/// </summary>
public sealed class StepFunction<T> : IEnumerator<T>, IWaitSource
{
    readonly IEnumerator<T> _body;
    static readonly bool s_isReference = !typeof(T).IsValueType;

    public StepFunction(IEnumerable<T> body) => _body = body.GetEnumerator();
    public StepFunction(IEnumerator<T> body) => _body = body;

    public T Value { get; private set; } = default!;
    public bool IsFinished { get; private set; }
    public int Steps { get; private set; }

    public bool Step()
    {
        if (IsFinished) return false;
        Steps++;
        if (_body.MoveNext())
        {
            Value = _body.Current;
            return true;
        }
        IsFinished = true;
        return false;
    }

    public object? CurrentWait => s_isReference ? Value : null;

    T IEnumerator<T>.Current => Value;
    object? IEnumerator.Current => CurrentWait;
    bool IEnumerator.MoveNext() => Step();
    void IEnumerator.Reset() => throw new NotSupportedException("A step function runs once.");
    public void Dispose() => _body.Dispose();
}

public static class StepFunction
{
    public static StepFunction<T> Of<T>(IEnumerable<T> body) => new(body);
}
