using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>A director's binding of one track to the object it drives.</summary>
    [Serializable]
    public sealed class TimelineBinding
    {
        public TrackAsset? Track;
        public EngineObject? Target;
    }
}
