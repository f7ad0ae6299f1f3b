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
}
