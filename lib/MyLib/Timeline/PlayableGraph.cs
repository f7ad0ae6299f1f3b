using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>The running timeline a playable belongs to.</summary>
    public sealed class PlayableGraph(SceneObject owner)
    {
        public SceneObject Owner { get; } = owner;

        /// <summary>The director playing this graph (none for a graph made by hand).</summary>
        public TimelineDirector? Director { get; internal init; }

        /// <summary>Seconds of game time since the timeline started.</summary>
        public double Time { get; internal set; }
    }
}
