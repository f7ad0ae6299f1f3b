using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>One clip's behaviour inside its graph, and the track it lies on (none for a loose clip).</summary>
    public readonly record struct Playable(PlayableGraph Graph, PlayableBehaviour Behaviour)
    {
        public static Playable Create(PlayableGraph graph, PlayableBehaviour behaviour) => new(graph, behaviour);

        public TrackAsset? Track { get; init; }

        /// <summary>
        /// What the clip's track drives, read now from the director's bindings: null for a loose clip, an
        /// unbound track, or a bound object that has been destroyed.
        /// </summary>
        public EngineObject? Binding => Track == null || Graph.Director == null ? null : Graph.Director.GetGenericBinding(Track);
    }
}
