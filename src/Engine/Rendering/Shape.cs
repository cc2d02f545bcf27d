/*
 * Lists the shape kinds; None comes first, so it is the default.
 */
namespace Gatebreaker.Engine.Rendering;

public enum Shape { None, Cube, Sphere, Cylinder, Plane, Capsule }
