namespace MyLib.Timeline
{
    /// <summary>One output of a timeline: its stream name, the track it comes from and what it can be bound to.</summary>
    public readonly record struct PlayableBinding(string StreamName, TrackAsset SourceObject, Type OutputTargetType);
}
