using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>The run-time side of a timeline clip; the timeline calls it as the clip starts, pauses and plays.</summary>
    public abstract class PlayableBehaviour
    {
        public virtual void OnGraphStart(Playable playable) { }
        public virtual void OnGraphStop(Playable playable) { }

        /// <summary>The timeline has reached the clip.</summary>
        public virtual void OnBehaviourPlay(Playable playable) { }

        /// <summary>The clip has ended, or the timeline stopped inside it.</summary>
        public virtual void OnBehaviourPause(Playable playable) { }

        /// <summary>Before each frame in which the clip is playing.</summary>
        public virtual void PrepareFrame(Playable playable) { }
    }

    /// <summary>One clip's behaviour inside its graph.</summary>
    public readonly record struct Playable(PlayableGraph Graph, PlayableBehaviour Behaviour)
    {
        public static Playable Create(PlayableGraph graph, PlayableBehaviour behaviour) => new(graph, behaviour);
    }

    /// <summary>The running timeline a playable belongs to.</summary>
    public sealed class PlayableGraph(SceneObject owner)
    {
        public SceneObject Owner { get; } = owner;

        /// <summary>Seconds of game time since the timeline started.</summary>
        public double Time { get; internal set; }
    }

    /// <summary>A clip type: makes the behaviour that runs the clip.</summary>
    public abstract class PlayableAsset : Asset
    {
        public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
    }

    /// <summary>A clip placed on a timeline: from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
    [Serializable]
    public sealed class TimelineClip
    {
        public double Start;
        public double Duration;
        public PlayableAsset? Asset;
    }

    /// <summary>
    /// Plays a timeline of clips on game time: when it is enabled (or <see cref="Play"/> is called) every
    /// clip's behaviour is made, and each clip is started, run frame by frame and paused as the time passes
    /// through it. The timeline stops by itself after its last clip.
    /// </summary>
    public sealed class TimelineDirector : Component
    {
        [Serialized] private List<TimelineClip> _clips = new();
        public bool PlayOnEnable = true;

        private PlayableGraph? _graph;
        private readonly List<(TimelineClip Clip, Playable Playable, bool Inside)> _running = new();

        public List<TimelineClip> Clips => _clips;
        public bool IsPlaying => _graph != null;

        protected override void OnEnable()
        {
            if (PlayOnEnable) Play();
        }

        protected override void OnDisable() => Stop();

        public void Play()
        {
            Stop();
            _graph = new PlayableGraph(SceneObject);
            foreach (var clip in _clips)
            {
                if (clip?.Asset == null) continue;
                _running.Add((clip, clip.Asset.CreatePlayable(_graph, SceneObject), false));
            }
            foreach (var r in _running) r.Playable.Behaviour.OnGraphStart(r.Playable);
            Evaluate();
        }

        public void Stop()
        {
            if (_graph == null) return;
            var running = _running.ToArray();
            _running.Clear();
            _graph = null;
            foreach (var r in running)
            {
                if (r.Inside) r.Playable.Behaviour.OnBehaviourPause(r.Playable);
                r.Playable.Behaviour.OnGraphStop(r.Playable);
            }
        }

        protected override void OnUpdate()
        {
            if (_graph == null) return;
            _graph.Time += Time.DeltaTime;
            Evaluate();
        }

        private void Evaluate()
        {
            var graph = _graph!;
            double end = 0;
            for (int i = 0; i < _running.Count; i++)
            {
                var (clip, playable, inside) = _running[i];
                end = Math.Max(end, clip.Start + clip.Duration);
                bool now = graph.Time >= clip.Start && graph.Time < clip.Start + clip.Duration;
                if (now && !inside) playable.Behaviour.OnBehaviourPlay(playable);
                if (now) playable.Behaviour.PrepareFrame(playable);
                if (!now && inside) playable.Behaviour.OnBehaviourPause(playable);
                if (_graph != graph) return; // a behaviour stopped the timeline
                _running[i] = (clip, playable, now);
            }
            if (graph.Time >= end) Stop();
        }
    }
}
