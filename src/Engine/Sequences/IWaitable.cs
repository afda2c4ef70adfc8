namespace Engine.Sequences;

/// <summary>Something a sequence can wait for: a web request, a tween, another sequence.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
