using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>
    /// Plays the button click and other short sounds of a scene, each with its vibration pattern.
    /// Until the sound manager and the vibration manager exist, requests are kept in <see cref="Requests"/>
    /// and the click sound plays through this object's own audio source when one is set.
    /// </summary>
    public class CommonSoundManager : Component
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

        /// <summary>Every sound request made, in order ("click", or the sound's name), with its vibration.</summary>
        public List<(string Sound, SeVibration Vibration)> Requests { get; } = new();

        public int StopAllCount { get; private set; }

        public void PlayButtonClickSe(bool isVibration)
        {
            PlayClip(_buttonClickSe, "click", isVibration ? SeVibration.Once : SeVibration.None);
        }

        protected void PlayClip(AudioClip? clip, string name, SeVibration vibration)
        {
            Requests.Add((name, vibration));
            if (clip != null) GetComponent<AudioSource>()?.PlayOneShot(clip, 1f);
            PlayVibration(vibration);
        }

        public virtual void PlayVibration(SeVibration vibration)
        {
        }

        public virtual void StopAll()
        {
            StopAllCount++;
            GetComponent<AudioSource>()?.Stop();
        }
    }
}
