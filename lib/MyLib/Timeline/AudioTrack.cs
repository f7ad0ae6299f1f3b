using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>A track whose clips play sound: bound to the audio source they play on.</summary>
    public sealed class AudioTrack : TrackAsset
    {
        public AudioTrack() { }

        public AudioTrack(string streamName) : base(streamName) { }

        public override Type OutputType => typeof(AudioSource);
    }
}
