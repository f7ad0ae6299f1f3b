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
}
