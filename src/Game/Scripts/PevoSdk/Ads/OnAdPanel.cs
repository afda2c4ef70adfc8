using System.Numerics;
using Engine.Core;
using Engine.Sequences;

namespace PevoSdk;

/// <summary>
/// The dimmed overlay with two turning gears that covers the game while a full-screen ad is
/// being opened or closed. The gears turn with game time, so they stand still at time scale 0.
/// </summary>
public class OnAdPanel : Component
{
    private const float DegreesPerSecond = 60f;

    public SceneObject? onAdPanel;
    public Placement? center_gear;
    public Placement? top_gear;
    private Sequence? gearSequence;

    protected override void OnFirstFrame() => onAdPanel?.Active = false;

    public void ShowPanel()
    {
        onAdPanel?.Active = true;
        gearSequence = StartSequence(RotateGears());
    }

    public void HidePanel()
    {
        if (gearSequence is not null) StopSequence(gearSequence);
        onAdPanel?.Active = false;
    }

    private IEnumerator<Wait> RotateGears()
    {
        while (true)
        {
            var dt = Clock.FrameTime;
            TurnInWorld(center_gear, -DegreesPerSecond * dt);
            TurnInWorld(top_gear, DegreesPerSecond * dt);
            yield return Wait.NextFrame;
        }
    }

    // about the world forward axis, the one pointing into the screen
    private static void TurnInWorld(Placement? node, float degrees)
    {
        if (node is null) return;
        node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f) * node.Rotation;
    }
}
