using Engine.Core;
using Engine.Sequences;

/// <summary>
/// Base of the game's scene services: one registered live instance per service type, kept
/// across scene changes, with a readiness status that start-up code waits for.
/// </summary>
public class Singleton<T> : Component where T : Singleton<T>
{
    public enum Status
    {
        wait = 0,
        ready = 1,
    }

    private Status status = Status.wait;

    private static T? instance;

    /// <summary>The registered instance; none when it is missing or its object has been destroyed.</summary>
    public static T? Instance => instance.LiveOrNone();

    protected override void OnCreated()
    {
        if (!instance.IsLive())
        {
            instance = World.FindFirst<T>() ?? (T)this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            // removed at the end of the frame: the derived service's creation code still runs
            Owner.Destroy();
        }
        Owner.SurviveSceneChanges();
    }

    public void Log(string _message)
    {
        var name = (Instance ?? this).Owner.Name;
        Owner.World?.Console.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "<color=white>[{0}]</color> ---> {1}", name, _message));
    }

    public void SetStatus(Status _status)
    {
        status = _status;
        Log("Status : " + _status);
    }

    public Status GetStatus() => status;

    public virtual IEnumerator<Wait> WaitInit(Action? _initAction)
    {
        _initAction?.Invoke();
        while (status == Status.wait) yield return Wait.NextFrame;
        yield return Wait.Seconds(0.1);
    }

    public virtual IEnumerator<Wait> WaitUntilBoolCheck(Func<bool> check)
    {
        while (!check()) yield return Wait.NextFrame;
        yield return Wait.Seconds(0.1);
    }
}
