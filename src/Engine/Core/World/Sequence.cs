using Engine.Sequences;

namespace Engine.Core;

/// <summary>
/// A running sequence and its handle: stop it, or wait for it from another sequence.
/// It ends when its steps run out, when it is stopped, or when its component is destroyed.
/// </summary>
public sealed class Sequence : IWaitable
{
    private readonly IEnumerator<Wait> steps;
    internal Wait current;
    internal double deadline;
    internal long waitFrame;
    internal List<Sequence>? waiters;
    internal bool running;

    internal Sequence(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when it ended because its owner was destroyed or it was stopped.</summary>
    public bool WasStopped { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
    }

    internal IEnumerator<Wait> Steps => steps;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        try
        {
            steps.Dispose();
        }
        catch (Exception e)
        {
            Owner.Owner.World?.Console.Error($"sequence on '{Owner.Owner.Name}' failed while stopping: {e.GetType().Name}: {e.Message}");
        }
        var w = waiters;
        waiters = null;
        if (w is null) return;
        foreach (var waiter in w) waiter.Owner.Owner.World?.Sequences.ResumeNow(waiter);
    }
}
