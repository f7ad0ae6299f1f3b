using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using static Project.Game.SceneKit;

namespace Project.Game.UI
{
    /// <summary>The screens of the stage's rewards, built on the 1080x1920 base frame: the HUD's coin count and the win card's story.</summary>
    internal static class RewardScreens
    {
        /// <summary>Height of the win card with its story (the plain card was 760).</summary>
        public const float WinCardHeight = 1080;

        /// <summary>
        /// Where the win card's centre stands, as a share of the screen's height: where the plain card's stood, low
        /// on the screen; the camera frames the crowd above the card.
        /// </summary>
        public const float WinCardY = 0.33f;

        /// <summary>
        /// Gives the win card its story, laid out from the top under the badge: the title, the three stars with
        /// what each is for, the coins, time and strokes, the bests line, and "watch again" beside OK.
        /// </summary>
        public static WinCard BuildWinCard(GameResult success)
        {
            var cardRt = success.SceneObject.Transform.Find("Card")!.SceneObject.GetComponent<RectTransform>()!;
            cardRt.SizeDelta = new Vector2(cardRt.SizeDelta.X, WinCardHeight);
            cardRt.AnchorMin = cardRt.AnchorMax = new Vector2(0.5f, WinCardY);
            var face = cardRt.Transform.Find("Face") ?? cardRt.Transform;
            var top = new Vector2(0.5f, 1);
            Place(face.Find("Title"), top, new Vector2(0, -195));
            // The plain line ("The crowd made it") gives way to the story.
            face.Find("Line")?.SceneObject.SetActive(false);

            var stars = new Image[3];
            var captions = new Text[3];
            for (int i = 0; i < 3; i++)
            {
                float x = (i - 1) * 230;
                bool middle = i == 1;
                float size = middle ? 190 : 160;
                float y = middle ? -375 : -395;
                var slot = Icon("StarSlot" + i, face, RewardArt.Star, top, new Vector2(x, y), new Vector2(size, size), RewardArt.StarEmpty);
                stars[i] = Icon("Star", slot.Transform, RewardArt.Star, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), RewardArt.Gold);
                captions[i] = Label("StarCaption" + i, face, top, new Vector2(x, -500), new Vector2(230, 50), "", 32, UiArt.InkSoft);
            }

            Text Stat(string name, string caption, float x)
            {
                Label(name + "Caption", face, top, new Vector2(x, -580), new Vector2(240, 44), caption, 32, UiArt.InkSoft);
                return Label(name, face, top, new Vector2(x, -636), new Vector2(260, 72), "", 60, UiArt.Ink);
            }
            var coins = Stat("Coins", "COINS", -250);
            Icon("CoinIcon", coins.Transform, RewardArt.Coin, new Vector2(0.5f, 0.5f), new Vector2(-82, 0), new Vector2(52, 52), Color.White);
            var time = Stat("Time", "TIME", 0);
            var strokes = Stat("Strokes", "STROKES", 250);
            var best = Label("Best", face, top, new Vector2(0, -716), new Vector2(800, 56), "", 40, RewardArt.GoldDark);

            // OK keeps its place, size, colour and keys; "watch again" is a round key beside it, named below.
            var watch = Button("WatchAgainButton", face, new Vector2(0.5f, 0), new Vector2(-335, 240), new Vector2(140, 140), "", UiArt.Primary,
                edge: UiArt.PrimaryDark, icon: RewardArt.Replay);
            Label("Caption", watch.Transform, new Vector2(0.5f, 0), new Vector2(0, -50), new Vector2(200, 44), "Watch again", 30, UiArt.PrimaryDark);

            var card = success.SceneObject.AddComponent<WinCard>();
            card.SetReferences(stars, captions, coins, time, strokes, best, watch);
            return card;
        }

        private static void Place(Transform? t, Vector2 anchor, Vector2 position)
        {
            var rt = t?.SceneObject.GetComponent<RectTransform>();
            if (rt == null) return;
            rt.AnchorMin = rt.AnchorMax = anchor;
            rt.AnchoredPosition = position;
        }

        /// <summary>The HUD's pause button, under the retry button: two bars on a white key.</summary>
        public static AnimationButton BuildPauseButton(Transform hud)
            => Button("PauseButton", hud, new Vector2(1, 1), new Vector2(-110, -300), new Vector2(130, 130), "", UiArt.Card,
                edge: UiArt.Track, icon: RewardArt.Pause, captionColor: UiArt.Ink);

        /// <summary>The pause card (RESUME, RETRY, HELP) and the help card it opens, over everything but the fade.</summary>
        public static PauseCard BuildPauseCard(Transform root)
        {
            var dim = Stretch("PauseCard", root);
            Image(dim, UiArt.Dim);
            var pause = dim.SceneObject.AddComponent<PauseCard>();
            var card = Panel("Card", dim.Transform, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(760, 860), UiArt.Card, shadow: true);
            Label("Title", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(700, 130), "PAUSED", 104, UiArt.Ink);
            var resume = Button("ResumeButton", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(540, 160), "RESUME", UiArt.Success, 80,
                edge: UiArt.SuccessDark);
            resume.SceneObject.AddComponent<DefaultButton>();
            var retry = Button("RetryButton", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(540, 150), "RETRY", UiArt.Primary, 72,
                edge: UiArt.PrimaryDark, icon: UiArt.Retry);
            var help = Button("HelpButton", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -710), new Vector2(540, 150), "HELP", UiArt.Track, 72,
                edge: UiArt.Road, captionColor: UiArt.Ink);
            pause.SetReferences(resume, retry, help, BuildHelpCard(dim.Transform));
            return pause;
        }

        private static HelpCard BuildHelpCard(Transform parent)
        {
            var dim = Stretch("HelpCard", parent);
            Image(dim, UiArt.Dim);
            var helpCard = dim.SceneObject.AddComponent<HelpCard>();
            var controls = HelpCard.Controls;
            float height = 420 + controls.Count * 110;
            var card = Panel("Card", dim.Transform, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(960, height), UiArt.Card, shadow: true);
            Label("Title", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(900, 120), "HOW TO PLAY", 88, UiArt.Ink);
            for (int i = 0; i < controls.Count; i++)
            {
                float y = -240 - i * 110;
                var key = Label("Key" + i, card.Transform, new Vector2(0.5f, 1), new Vector2(-235, y), new Vector2(380, 90), controls[i].Key, 48, UiArt.Ink);
                key.Alignment = TextAlignment.MiddleRight;
                var what = Label("What" + i, card.Transform, new Vector2(0.5f, 1), new Vector2(195, y), new Vector2(450, 90), controls[i].What, 38, UiArt.InkSoft);
                what.Alignment = TextAlignment.MiddleLeft;
                what.WordWrap = true;
            }
            var back = Button("BackButton", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(460, 150), "BACK", UiArt.Primary, 80,
                edge: UiArt.PrimaryDark);
            back.SceneObject.AddComponent<DefaultButton>();
            helpCard.SetReferences(back);
            return helpCard;
        }

        /// <summary>Said over the course while an attempt is played again.</summary>
        public static SceneObject BuildReplayBadge(Transform hud)
        {
            var pill = Panel("ReplayBadge", hud, new Vector2(0.5f, 1), new Vector2(20, -310), new Vector2(480, 90), UiArt.Ink.WithAlpha(0.8f));
            pill.RaycastTarget = false;
            Icon("Icon", pill.Transform, RewardArt.Replay, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(50, 50), RewardArt.Gold);
            Label("Text", pill.Transform, new Vector2(0.5f, 0.5f), new Vector2(28, 0), new Vector2(400, 90), "REPLAY - tap to skip", 40, Color.White);
            return pill.SceneObject;
        }

        /// <summary>Under the settings button, left of the progress bar: a coin and "x/N" on a white pill.</summary>
        public static CoinCount BuildCoinCount(Transform hud)
        {
            var pill = Panel("CoinCount", hud, new Vector2(0, 1), new Vector2(150, -310), new Vector2(230, 100), UiArt.Card, shadow: true);
            pill.RaycastTarget = false;
            var root = pill.Transform.Parent!;
            var bump = Rect("Bump", pill.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            Icon("Coin", bump.Transform, RewardArt.Coin, new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(76, 76), Color.White);
            var text = Label("Count", bump.Transform, new Vector2(0.5f, 0.5f), new Vector2(36, 0), new Vector2(140, 90), "0/0", 56, UiArt.Ink);
            text.Alignment = TextAlignment.MiddleCenter;
            var count = root.SceneObject.AddComponent<CoinCount>();
            count.SetReferences(text, bump.Transform);
            return count;
        }
    }
}
