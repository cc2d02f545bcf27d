namespace Gatebreaker.Engine.Scenes;

/// <summary>Builds the objects of one scene into a world (fields set; no step called yet).</summary>
public delegate void SceneBuilder(World world);
