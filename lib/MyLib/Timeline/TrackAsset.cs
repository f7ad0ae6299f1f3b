using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>A track of clips. It can drive any engine object; kinds of track narrow that to what their clips use.</summary>
    public class TrackAsset : Asset
    {
        [Serialized] private List<TimelineClip> _clips = new();

        public TrackAsset() { }

        public TrackAsset(string streamName) => Name = streamName;

        public List<TimelineClip> Clips => _clips;

        /// <summary>The type of object this track's output can be bound to.</summary>
        public virtual Type OutputType => typeof(EngineObject);
    }
}
