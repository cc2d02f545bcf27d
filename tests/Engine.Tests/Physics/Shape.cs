namespace Gatebreaker.Engine.Tests.Physics;

/// <summary>The collider a test volume gets.</summary>
public enum Shape { Box, Sphere }
