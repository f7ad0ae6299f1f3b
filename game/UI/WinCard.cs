using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using Project.Common.SaveData;
using Project.Game.Item;

namespace Project.Game.UI
{
    /// <summary>
    /// The story on the win card: the three stars filling in one by one with their sound (won, within the
    /// solution's strokes, every coin or, on a stage without coins, no stroke refused), the coins, the time and the strokes, the stage's bests, and the
    /// "watch again" button. Runs on unscaled time: the win can come while time is slowed for drawing.
    /// </summary>
    public sealed partial class WinCard : Component
    {
        /// <summary>Seconds from the card's opening to the first star, and between stars.</summary>
        public const float FirstStarDelay = 0.45f, StarGap = 0.4f;

        /// <summary>Seconds a star takes to pop in.</summary>
        public const float StarPop = 0.3f;

        [Serialized] private Image[] _stars = [];
        [Serialized] private Text[] _starCaptions = [];
        [Serialized] private Text? _coins;
        [Serialized] private Text? _time;
        [Serialized] private Text? _strokes;
        [Serialized] private Text? _best;
        [Serialized] private AnimationButton? _watchAgain;

        private AttemptStory? _story;
        private float _clock;
        private int _filled;

        public void SetReferences(Image[] stars, Text[] starCaptions, Text coins, Text time, Text strokes, Text best, AnimationButton watchAgain)
        {
            _stars = stars;
            _starCaptions = starCaptions;
            _coins = coins;
            _time = time;
            _strokes = strokes;
            _best = best;
            _watchAgain = watchAgain;
        }

        public AnimationButton? WatchAgainButton => _watchAgain;

        /// <summary>The attempt the card tells, or null before a win.</summary>
        public AttemptStory? Story => _story;

        /// <summary>Stars filled in so far.</summary>
        public int StarsShown => _filled;

        /// <summary>Every star of the card has had its turn (filled in or left empty).</summary>
        public bool AreStarsTold => _filled >= _stars.Length;

        public string CoinsText => _coins?.Value ?? "";
        public string TimeText => _time?.Value ?? "";
        public string StrokesText => _strokes?.Value ?? "";
        public string BestText => _best?.Value ?? "";

        /// <summary>Whether the star <paramref name="index"/> (0..2) is filled in.</summary>
        public bool IsStarFilled(int index) => index < _stars.Length && _stars[index].SceneObject.ActiveSelf;

        /// <summary>Binds the "watch again" button (shown only when there is an attempt to watch).</summary>
        public void Init(Action? onWatchAgain)
        {
            if (_watchAgain == null) return;
            _watchAgain.Init(() => onWatchAgain?.Invoke());
            _watchAgain.SceneObject.SetActive(onWatchAgain != null);
        }

        /// <summary>Lets "watch again" be pressed or not (no record of the attempt to play back).</summary>
        public void SetWatchAgainShown(bool shown)
        {
            if (_watchAgain.Exists()) _watchAgain!.SceneObject.SetActive(shown);
        }

        /// <summary>Tells <paramref name="story"/>: the numbers at once, the stars one by one from now on.</summary>
        public void Show(AttemptStory story)
        {
            _story = story;
            _clock = 0;
            _filled = 0;
            foreach (var star in _stars) star.SceneObject.SetActive(false);
            for (int i = 0; i < _starCaptions.Length && i < 3; i++)
            {
                _starCaptions[i].Value = StarCaption(i, story);
                _starCaptions[i].Color = story.Award[i] ? UiArt.Ink : UiArt.InkSoft;
            }
            if (_coins != null) _coins.Value = CoinCount.Format(story.CoinsTaken, story.CoinsTotal);
            if (_time != null) _time.Value = StageBests.FormatSeconds(story.Seconds);
            if (_strokes != null) _strokes.Value = story.Strokes.ToString(CultureInfo.InvariantCulture);
            if (_best != null) _best.Value = BestLine(story);
        }

        public static string StarCaption(int star, AttemptStory story) => star switch
        {
            0 => "CLEAR",
            1 => story.SolutionStrokes is int par ? $"{par} {(par == 1 ? "STROKE" : "STROKES")}" : "STROKES",
            _ => story.Award.ThirdFor == ThirdStar.AllCoins ? "ALL COINS" : "NO MISS",
        };

        public static string BestLine(AttemptStory story)
        {
            if (story.Best is not StageBest best) return "";
            if (story.BestBefore == null) return "First clear!";
            string line = $"{best.Stars} {(best.Stars == 1 ? "star" : "stars")}, {StageBests.FormatSeconds(best.Seconds)}";
            return story.IsNewBest ? "New best! " + line : "Best: " + line;
        }

        protected override void OnUpdate()
        {
            if (_story == null) return;
            // Done once the last star has popped in.
            if (_filled >= _stars.Length && _clock > FirstStarDelay + StarGap * Rank(_stars.Length) + StarPop) return;
            _clock += Engine.Time.UnscaledDeltaTime;
            // Earned stars fill in order, each after the one before it; an unearned one stays an empty slot.
            while (_filled < _stars.Length && _clock >= FirstStarDelay + StarGap * NextEarnedRank())
            {
                if (_story.Award[_filled])
                {
                    _stars[_filled].SceneObject.SetActive(true);
                    if (GameSceneManager.ExistsInstance) GameSceneManager.Instance!.Sound.PlaySe(GameSe.Star, true);
                }
                _filled++;
            }
            for (int i = 0; i < _filled; i++)
            {
                if (!_story.Award[i]) continue;
                float t = Math.Clamp((_clock - (FirstStarDelay + StarGap * Rank(i))) / StarPop, 0f, 1f);
                float s = OutBack(t);
                _stars[i].Transform.LocalScale = new Vector3(s, s, 1f);
            }
        }

        // Earned stars before star i: the pace is one gap per star shown, not per slot.
        private int Rank(int star)
        {
            int rank = 0;
            for (int i = 0; i < star; i++) if (_story!.Award[i]) rank++;
            return rank;
        }

        private int NextEarnedRank() => Rank(_filled);

        private static float OutBack(float t)
        {
            const float c1 = 1.70158f, c3 = c1 + 1f;
            float u = t - 1f;
            return 1f + c3 * u * u * u + c1 * u * u;
        }
    }
}
