using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>
    /// A timeline: its tracks, each an output named by the track's name (its stream name). Shared by
    /// reference between the directors that play it; what each output drives is bound on the director.
    /// </summary>
    public sealed class TimelineAsset : Asset
    {
        [Serialized] private List<TrackAsset> _tracks = new();

        public List<TrackAsset> Tracks => _tracks;

        /// <summary>One output per track, in track order.</summary>
        public IEnumerable<PlayableBinding> Outputs
        {
            get
            {
                foreach (var track in _tracks)
                    if (track != null) yield return new PlayableBinding(track.Name, track, track.OutputType);
            }
        }
    }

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

    /// <summary>A track whose clips play sound: bound to the audio source they play on.</summary>
    public sealed class AudioTrack : TrackAsset
    {
        public AudioTrack() { }

        public AudioTrack(string streamName) : base(streamName) { }

        public override Type OutputType => typeof(AudioSource);
    }

    /// <summary>One output of a timeline: its stream name, the track it comes from and what it can be bound to.</summary>
    public readonly record struct PlayableBinding(string StreamName, TrackAsset SourceObject, Type OutputTargetType);

    /// <summary>A director's binding of one track to the object it drives.</summary>
    [Serializable]
    public sealed class TimelineBinding
    {
        public TrackAsset? Track;
        public EngineObject? Target;
    }
}
