using Inkfolk.Platform;
using Project.Game.Item;

namespace Project.Game
{
    /// <summary>
    /// One attempt as played, kept in memory from the moment its stage was set up until it was won: what the
    /// game needs to play it again exactly (the random generator, the time scale and the fixed steps' phase at
    /// the set-up, the input of the set-up's frame) and the input of every frame after it.
    /// </summary>
    public sealed class AttemptRecord
    {
        /// <summary>
        /// Frames kept at most: 10 minutes at 60 frames a second (a 1.2 MB buffer, two of them held by the run so
        /// that keeping a frame never makes garbage); a longer attempt is not kept.
        /// </summary>
        public const int MaxFrames = 10 * 60 * 60;

        private readonly InputFrame[] _frames;
        private int _count;

        public AttemptRecord(InputFrame[] buffer, int stage, RandomState random, float timeScale, double startCarry, InputFrame startFrame, bool wasFirstScreen)
        {
            _frames = buffer;
            Stage = stage;
            Random = random;
            TimeScale = timeScale;
            StartCarry = startCarry;
            StartFrame = startFrame;
            WasFirstScreen = wasFirstScreen;
        }

        public int Stage { get; }
        public RandomState Random { get; }
        public float TimeScale { get; }
        public double StartCarry { get; }
        public InputFrame StartFrame { get; }

        /// <summary>The attempt was the run's first screen, shown without a fade-in; its replay sets up the same way.</summary>
        public bool WasFirstScreen { get; }

        /// <summary>The attempt's load opened on the title (the run's first screen); its replay opens on it too, and plays the taps that passed it.</summary>
        public bool ShowedTitle { get; set; }

        /// <summary>Frames kept, after the set-up's frame.</summary>
        public int Count => _count;

        public InputFrame this[int index] => (uint)index < (uint)_count ? _frames[index] : throw new ArgumentOutOfRangeException(nameof(index));

        internal InputFrame[] Buffer => _frames;

        /// <summary>The win card's story, kept for the card shown again after the replay.</summary>
        public AttemptStory? Story { get; set; }

        /// <summary>Adds a frame; false once the record is full (the attempt is then too long to keep).</summary>
        public bool Add(in InputFrame frame)
        {
            if (_count >= _frames.Length) return false;
            _frames[_count++] = frame;
            return true;
        }
    }

    /// <summary>
    /// Plays a kept attempt back through the real input path, in place of the player's hand (and of any other
    /// pointer script, given back afterwards). Until the replayed stage is set up it holds every frame at the
    /// recorded set-up frame, so the set-up gets the same time and fixed steps as the attempt's did; then it
    /// feeds the recorded frames one by one. A press of the player's own (pointer, back or the main button's key)
    /// skips to the end.
    /// </summary>
    public sealed class AttemptReplay : IPointerScript
    {
        private readonly Engine _engine;
        private readonly IPointerScript? _previous;
        private int _next = -1;

        private AttemptReplay(Engine engine, AttemptRecord record)
        {
            _engine = engine;
            Record = record;
            _previous = engine.GetService<IPointerScript>();
        }

        public AttemptRecord Record { get; }

        /// <summary>True from the replayed stage's set-up until the last recorded frame has been fed.</summary>
        public bool IsPlaying => _next >= 0 && !IsOver;

        public bool IsOver { get; private set; }

        /// <summary>Told when the player skips the rest of the replay, or when its frames run out.</summary>
        public Action? OnSkip { get; set; }

        /// <summary>Takes the pointer over from now on.</summary>
        public static AttemptReplay Start(Engine engine, AttemptRecord record)
        {
            var replay = new AttemptReplay(engine, record);
            engine.SetService<IPointerScript>(replay);
            return replay;
        }

        /// <summary>The replayed stage has been set up: the recorded frames follow from the next frame on.</summary>
        public void BeginFrames() => _next = 0;

        public void Apply(ref InputFrame frame)
        {
            if (IsOver) return;
            if (_next < 0)
            {
                // Set-up: every frame as the set-up's frame was, from the phase it began in.
                var hold = Record.StartFrame;
                hold.PointerPressed = hold.PointerReleased = hold.PointerHeld = hold.BackPressed = hold.SubmitPressed = false;
                frame = hold;
                _engine.Time.FixedStepCarry = Record.StartCarry;
                _engine.Time.TimeScale = Record.TimeScale;
                return;
            }
            if (frame.PointerPressed || frame.BackPressed || frame.SubmitPressed)
            {
                // The player's own press ends the replay; it presses nothing itself.
                End();
                frame.PointerPressed = frame.PointerHeld = frame.PointerReleased = frame.BackPressed = frame.SubmitPressed = false;
                OnSkip?.Invoke();
                return;
            }
            if (_next >= Record.Count)
            {
                End();
                OnSkip?.Invoke();
                return;
            }
            // Screen size and all: the pointer's positions are the screen's as it was.
            frame = Record[_next++];
        }

        /// <summary>Gives the pointer back to the player (or to the script that had it).</summary>
        public void End()
        {
            if (IsOver) return;
            IsOver = true;
            if (!ReferenceEquals(_engine.GetService<IPointerScript>(), this)) return;
            if (_previous != null) _engine.SetService(_previous);
            else _engine.RemoveService<IPointerScript>();
        }
    }

    /// <summary>The run's last won attempt, and the replay of it that the next load of the game scene plays.</summary>
    public sealed class WatchAgain
    {
        private readonly InputFrame[]?[] _buffers = new InputFrame[]?[2];

        /// <summary>A new record for an attempt, in a buffer the last won attempt does not hold (made once, then reused).</summary>
        public AttemptRecord NewRecord(int stage, RandomState random, float timeScale, double startCarry, InputFrame startFrame, bool wasFirstScreen)
        {
            int free = Last != null && ReferenceEquals(Last.Buffer, _buffers[0]) ? 1 : 0;
            var buffer = _buffers[free] ??= new InputFrame[AttemptRecord.MaxFrames];
            return new AttemptRecord(buffer, stage, random, timeScale, startCarry, startFrame, wasFirstScreen);
        }

        /// <summary>The last attempt won in this run, or null.</summary>
        public AttemptRecord? Last { get; set; }

        /// <summary>A replay waiting for the game scene's next set-up, or null.</summary>
        public AttemptReplay? Pending { get; set; }

        public AttemptReplay? TakePending()
        {
            var pending = Pending;
            Pending = null;
            return pending;
        }
    }
}
