using System.Numerics;

namespace Engine.Core;

/// <summary>A physical contact as one of the two objects sees it.</summary>
public readonly record struct Contact(SceneObject Other, Vector3 Point);
