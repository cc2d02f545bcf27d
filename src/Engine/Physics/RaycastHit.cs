using System.Numerics;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Engine.Physics;

/// <summary>Where a ray first met a collider, how far along the ray, and the collider's object.</summary>
public readonly record struct RaycastHit(Vector3 Point, float Distance, SceneObject Object);
