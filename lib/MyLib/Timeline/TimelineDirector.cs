using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>
    /// Plays a timeline on game time: the tracks of its <see cref="Timeline"/> and any loose
    /// <see cref="Clips"/>. When it is enabled (or <see cref="Play"/> is called) every clip's behaviour is
    /// made, and each clip is started, run frame by frame and paused as the time passes through it. The
    /// timeline stops by itself after its last clip.
    /// <para>
    /// Each track is an output named by its stream name; what it drives is bound here, per director
    /// (<see cref="SetGenericBinding"/>), so one timeline asset can play on many objects. A clip reads its
    /// track's binding when it needs it (<see cref="Playable.Binding"/>).
    /// </para>
    /// </summary>
    public sealed partial class TimelineDirector : Component
    {
        [Serialized] private TimelineAsset? _timeline;
        [Serialized] private List<TimelineClip> _clips = new();
        [Serialized] private List<TimelineBinding> _bindings = new();
        public bool PlayOnEnable = true;

        private PlayableGraph? _graph;
        private readonly List<(TimelineClip Clip, Playable Playable, bool Inside)> _running = new();

        /// <summary>The timeline asset played (shared by reference between directors); none plays only the loose clips.</summary>
        public TimelineAsset? Timeline
        {
            get => _timeline;
            set => _timeline = value;
        }

        /// <summary>Clips on no track: they drive no output.</summary>
        public List<TimelineClip> Clips => _clips;
        public bool IsPlaying => _graph != null;

        /// <summary>The outputs of <see cref="Timeline"/>, one per track in track order (none without a timeline).</summary>
        public IEnumerable<PlayableBinding> Outputs => _timeline?.Outputs ?? [];

        /// <summary>
        /// Binds <paramref name="value"/> to what <paramref name="track"/> drives (null clears it). A track
        /// of none of this director's timeline, or an object of a type the track cannot drive, is refused
        /// with a warning and the binding stays as it was.
        /// </summary>
        public void SetGenericBinding(TrackAsset track, EngineObject? value)
        {
            ArgumentNullException.ThrowIfNull(track);
            if (_timeline == null || !_timeline.Tracks.Contains(track))
            {
                Log.Warning($"Timeline director '{Name}': the track '{track.Name}' is not on its timeline; nothing bound.");
                return;
            }
            if (value != null && !track.OutputType.IsInstanceOfType(value))
            {
                Log.Warning($"Timeline director '{Name}': the track '{track.Name}' drives a {track.OutputType.Name}, not a {value.GetType().Name}; nothing bound.");
                return;
            }
            int i = _bindings.FindIndex(b => ReferenceEquals(b.Track, track));
            if (value == null)
            {
                if (i >= 0) _bindings.RemoveAt(i);
            }
            else if (i >= 0) _bindings[i].Target = value;
            else _bindings.Add(new TimelineBinding { Track = track, Target = value });
        }

        /// <summary>What <paramref name="track"/> is bound to, or null when unbound or the bound object was destroyed.</summary>
        public EngineObject? GetGenericBinding(TrackAsset track)
        {
            foreach (var b in _bindings)
                if (ReferenceEquals(b.Track, track))
                    return b.Target.Exists() ? b.Target : null;
            return null;
        }

        protected override void OnEnable()
        {
            if (PlayOnEnable) Play();
        }

        protected override void OnDisable() => Stop();

        public void Play()
        {
            Stop();
            _graph = new PlayableGraph(SceneObject) { Director = this };
            foreach (var clip in _clips) Add(clip, null);
            if (_timeline != null)
                foreach (var track in _timeline.Tracks)
                {
                    if (track == null) continue;
                    foreach (var clip in track.Clips) Add(clip, track);
                }
            foreach (var r in _running) r.Playable.Behaviour.OnGraphStart(r.Playable);
            Evaluate();
        }

        private void Add(TimelineClip? clip, TrackAsset? track)
        {
            if (clip?.Asset == null) return;
            _running.Add((clip, clip.Asset.CreatePlayable(_graph!, SceneObject) with { Track = track }, false));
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
            _graph.Time += Engine.Time.DeltaTime;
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
