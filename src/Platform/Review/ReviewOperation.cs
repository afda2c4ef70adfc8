using Engine.Sequences;

namespace Platform.Review;

/// <summary>One step of the review flow; it completes later on the main thread. A sequence waits with <c>Wait.For(op)</c>.</summary>
public sealed class ReviewOperation<T> : IWaitable
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    internal void Complete(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}
