/*
 * Plays a stage's result sounds with a matching vibration: SetClips stores the clips, then PlaySe
 * turns an effect value into a clip and a pattern and hands both to PlayClip.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game
{
    public enum GameSe
    {
        None = 0,
        ResultSuccess = 1,
        ResultFailure = 2,
    }

    /// <summary>The game's sound effects, each with its vibration pattern.</summary>
    public sealed class GameSoundManager : CommonSoundManager
    {
        [Serialized] private AudioClip? _resultSuccessSe;
        [Serialized] private AudioClip? _resultFailureSe;

        public void SetClips(AudioClip? click, AudioClip? success, AudioClip? failure)
        {
            _buttonClickSe = click;
            _resultSuccessSe = success;
            _resultFailureSe = failure;
        }

        public void PlaySe(GameSe se, bool isVibration)
        {
            var (clip, vibration) = se switch
            {
                GameSe.ResultSuccess => (_resultSuccessSe, SeVibration.Triple),
                GameSe.ResultFailure => (_resultFailureSe, SeVibration.DoubleStrong),
                _ => ((AudioClip?)null, SeVibration.None),
            };
            // None stops here, while a value outside the enum goes on with a null clip and no
            // vibration.
            if (se == GameSe.None) return;
            // Turning vibration off swaps only the pattern; the clip is still passed on.
            PlayClip(clip, se.ToString(), isVibration ? vibration : SeVibration.None);
        }
    }
}
