using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box in world space that starts empty and grows to hold what is added to it.</summary>
internal struct WorldBox
{
    public Vector3 Min;
    public Vector3 Max;
    public bool IsEmpty;

    public static WorldBox Empty => new() { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue), IsEmpty = true };

    public void Add(Vector3 min, Vector3 max)
    {
        if (IsEmpty)
        {
            Min = min;
            Max = max;
            IsEmpty = false;
            return;
        }
        Min = Vector3.Min(Min, min);
        Max = Vector3.Max(Max, max);
    }

    public void Add(in WorldBox other)
    {
        if (!other.IsEmpty) Add(other.Min, other.Max);
    }
}
