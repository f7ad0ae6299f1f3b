namespace MyLib.Timeline
{
    /// <summary>A clip placed on a timeline: from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
    [Serializable]
    public sealed class TimelineClip
    {
        public double Start;
        public double Duration;
        public PlayableAsset? Asset;
    }
}
