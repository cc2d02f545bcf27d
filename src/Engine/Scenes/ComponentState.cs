namespace Gatebreaker.Engine.Scenes;

/// <summary>Where a component stands in its life and in the world's frame lists; a copy starts with none.</summary>
[Flags]
internal enum ComponentState : byte
{
    None = 0,
    /// <summary>Its creation step has run.</summary>
    Created = 1,
    /// <summary>Its start step has run.</summary>
    Started = 2,
    /// <summary>Its removal has taken effect.</summary>
    Removed = 4,
    /// <summary>The last enable step has not been followed by a disable step.</summary>
    EnableDelivered = 8,
    /// <summary>The world's list of frame steppers holds it.</summary>
    InFrameList = 16,
    /// <summary>It has said its frame step has nothing to do.</summary>
    FrameResting = 32,
}
