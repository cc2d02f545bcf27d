namespace Gatebreaker.Engine.Audio;

/// <summary>The two volumes a player sets: the music, and every other sound.</summary>
public enum AudioChannel { Effects, Music }
