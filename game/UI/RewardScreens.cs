using System.Numerics;
using Inkfolk.Platform;
using static Project.Game.SceneKit;

namespace Project.Game.UI
{
    /// <summary>The screens of the stage's rewards, built on the 1080x1920 base frame: the HUD's coin count.</summary>
    internal static class RewardScreens
    {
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
