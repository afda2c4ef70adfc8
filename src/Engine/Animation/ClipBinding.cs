/*
 * Resolves each curve's path to a placement once, in the constructor, then writes sampled values
 * straight to those placements. The arrays run parallel to the clip's curves, so one index means
 * the same curve in all of them. Apply sets the pose for a time; a cross-fade needs CaptureFrom
 * first, then ApplyBlended on the following frames, which mixes from the captured values.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A clip's curves resolved to the placements under one animated object, so sampling a frame
/// costs no look-ups. Also holds the pose a cross-fade starts from.
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// An entry is null where the path led to no object; that curve is then skipped in every pass.
    /// </summary>
    private readonly Placement?[] targets;
    private readonly Vector3[] fromVectors;
    private readonly Quaternion[] fromRotations;

    public ClipBinding(AnimationClip clip, SceneObject root, Action<string>? reportMissing)
    {
        Clip = clip;
        Root = root;
        var curves = clip.Curves;
        targets = new Placement?[curves.Count];
        fromVectors = new Vector3[curves.Count];
        fromRotations = new Quaternion[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            var path = curves[i].Path;
            // An empty path means the root itself. The search happens only here, so an object
            // added or renamed later is not picked up by this binding.
            var target = path.Length == 0 ? root : root.FindChild(path);
            targets[i] = target?.Placement;
            if (target is null) reportMissing?.Invoke(path);
        }
    }

    public AnimationClip Clip { get; }

    public SceneObject Root { get; }

    public void Apply(float time)
    {
        var curves = Clip.Curves;
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            // An object can be destroyed after it was bound, and its entry stays in the array, so
            // this is checked on every pass.
            if (target is null || target.Owner.IsDestroyed) continue;
            var curve = curves[i];
            switch (curve.Property)
            {
                case CurveProperty.Position: target.LocalPosition = curve.EvaluateVector(time); break;
                case CurveProperty.Scale: target.LocalScale = curve.EvaluateVector(time); break;
                // Covers both quaternion and Euler curves, since EvaluateRotation turns Euler
                // degrees into a quaternion.
                default: target.LocalRotation = curve.EvaluateRotation(time); break;
            }
        }
    }

    /// <summary>Remembers the current pose of everything this clip drives, as the start of a cross-fade.</summary>
    public void CaptureFrom()
    {
        var curves = Clip.Curves;
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null) continue;
            switch (curves[i].Property)
            {
                case CurveProperty.Position: fromVectors[i] = target.LocalPosition; break;
                case CurveProperty.Scale: fromVectors[i] = target.LocalScale; break;
                default: fromRotations[i] = target.LocalRotation; break;
            }
        }
    }

    /// <summary>The clip at <paramref name="time"/>, mixed with the captured pose: weight 0 is the captured pose, 1 the clip.</summary>
    public void ApplyBlended(float time, float weight)
    {
        if (weight >= 1f)
        {
            Apply(time);
            return;
        }
        var curves = Clip.Curves;
        for (var i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null || target.Owner.IsDestroyed) continue;
            var curve = curves[i];
            switch (curve.Property)
            {
                // The captured start stays fixed while the clip's value moves on with time: from x
                // = 0 towards a current x = 4, weight 0.25 gives 1.
                case CurveProperty.Position: target.LocalPosition = Vector3.Lerp(fromVectors[i], curve.EvaluateVector(time), weight); break;
                case CurveProperty.Scale: target.LocalScale = Vector3.Lerp(fromVectors[i], curve.EvaluateVector(time), weight); break;
                default: target.LocalRotation = Quaternion.Slerp(fromRotations[i], curve.EvaluateRotation(time), weight); break;
            }
        }
    }
}
