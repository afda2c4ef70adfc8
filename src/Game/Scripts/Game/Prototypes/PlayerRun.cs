using Engine.Core;

/// <summary>A runner that only runs: the first tap starts it and it keeps going forward.</summary>
public sealed class PlayerRun : Component
{
    private bool start;
    private int order;
    public float speed;

    protected override void OnFrame()
    {
        if (Input.PointerWentDown)
        {
            order += 1;
            start = true;
        }

        if (start) Placement.MoveInOwnAxes(Placement.Forward * Clock.FrameTime * speed);
    }
}
