namespace Gatebreaker.Game.Props;

/// <summary>The tags the scene props react to.</summary>
public static class PropTags
{
    /// <summary>The player's body.</summary>
    public const string Player = "Player";

    /// <summary>The sensor the player carries for the markers that watch for it.</summary>
    public const string Player2 = "Player2";

    /// <summary>What stops the follower.</summary>
    public const string Player3 = "Player3";

    public const string Hammer = "martelo";

    public const string Bullet = "bala";

    public const string Untagged = Engine.Scenes.SceneObject.Untagged;
}
