namespace Cancha.Platform.Core;

/// <summary>A contact between two bodies, as seen from one of them.</summary>
public readonly record struct Contact(SceneObject Other, System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal, float RelativeSpeed);
