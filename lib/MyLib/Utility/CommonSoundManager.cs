using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>
    /// Plays the button click and a scene's sound effects through the <see cref="SoundManager"/>, each with
    /// its vibration pattern through the <see cref="VibrationManager"/> (which decides, by the player's
    /// switch, whether the device vibrates). At most one copy of a clip sounds at once: a repeat restarts it.
    /// </summary>
    public partial class CommonSoundManager : Component
    {
        public enum SeVibration
        {
            None = 0,
            Once = 1,
            Triple = 2,
            DoubleStrong = 3,
        }

        /// <summary>The button click sound; set in the scene.</summary>
        [Serialized] protected AudioClip? _buttonClickSe;

        public void StopAll() => SoundManager.Instance?.StopAll();

        public void PlayButtonClickSe(bool isVibration)
        {
            PlayClip(_buttonClickSe);
            if (isVibration) VibrationManager.Instance?.PlayVibrationOnce();
        }

        /// <summary>Plays <paramref name="clip"/> (when set), then the pattern (also when the clip is empty).</summary>
        protected void PlaySeAndVibration(AudioClip? clip, SeVibration vibration)
        {
            PlayClip(clip);
            PlayVibration(vibration);
        }

        private static void PlayClip(AudioClip? clip)
        {
            if (clip.IsEmpty()) return;
            SoundManager.Instance?.PlaySE(clip, ActionExtensions.EmptyAction, 1, 1, 1);
        }

        private static void PlayVibration(SeVibration vibration)
        {
            switch (vibration)
            {
                case SeVibration.Once: VibrationManager.Instance?.PlayVibrationOnce(); break;
                case SeVibration.Triple: VibrationManager.Instance?.PlayVibrationTriple(); break;
                case SeVibration.DoubleStrong: VibrationManager.Instance?.PlayVibrationDoubleStrong(); break;
            }
        }
    }
}
