using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using Project.Game.UI;
using static Project.Game.SceneKit;

namespace Project.Game
{
    /// <summary>The title and the stage list, on the game scene's canvas inside the safe area, over the course.</summary>
    internal static class TitleScreens
    {
        /// <summary>Where the title's PLAY stands: where the stage's own PLAY does, so the finger finds it in the same place.</summary>
        public static readonly Vector2 PlayAnchor = new(0.5f, 0.3f);

        public static TitleScreen Build(Transform hud, SceneObject[] hiddenWhileOpen)
        {
            var root = Stretch("Title", hud);
            var title = root.SceneObject.AddComponent<TitleScreen>();

            var panel = Stretch("Panel", root.Transform);
            // Narrow enough to keep clear of the settings gear at the top left, however far the safe area pushes it down.
            var name = Panel("Name", panel.Transform, new Vector2(0.5f, 0.79f), Vector2.Zero, new Vector2(700, 340), UiArt.Card.WithAlpha(0.92f), shadow: true);
            name.RaycastTarget = false;
            var card = name.Transform.Parent!;
            var nameLabel = Label("Name", card, new Vector2(0.5f, 0.5f), new Vector2(0, 45), new Vector2(680, 210), "<b>Ink</b><color=#2A6BFF><b>folk</b></color>", 180, UiArt.Ink);
            nameLabel.RichText = true;
            Label("Line", card, new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(680, 70), "Draw the way, the crowd becomes it", 38, UiArt.InkSoft);

            var play = Button("PlayButton", panel.Transform, PlayAnchor, Vector2.Zero, new Vector2(640, 230), "PLAY", UiArt.Success, 124, edge: UiArt.SuccessDark);
            // Enter or Space plays, as on every card with a main button.
            play.SceneObject.AddComponent<DefaultButton>();
            // Which stage PLAY goes on with, small under the word (which keeps the middle of the button).
            var stageLine = Label("Stage", play.Transform.Find("Face")!, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(600, 50), "", 38,
                Color.White.WithAlpha(0.9f));
            var stages = Button("StagesButton", panel.Transform, PlayAnchor, new Vector2(0, -250), new Vector2(520, 160), "Stages", UiArt.Primary, 80,
                edge: UiArt.PrimaryDark);

            // Makes a stage of the player's own in the editor.
            var create = Button("CreateButton", panel.Transform, new Vector2(1, 1), new Vector2(-150, -110), new Vector2(240, 120), "Create", UiArt.Goal, 56,
                captionColor: UiArt.Ink);
            create.SceneObject.AddComponent<Editor.CreateStageButton>();

            var list = BuildStageList(root.Transform);
            title.SetReferences(panel.SceneObject, card, play, stageLine, stages, list, hiddenWhileOpen);
            return title;
        }

        /// <summary>The list over a dimmed course: a back button and a heading at the top, the scrolling grid below.</summary>
        private static StageListScreen BuildStageList(Transform parent)
        {
            var root = Stretch("StageList", parent);
            // Opaque enough to read, and it keeps touches off the course's screens below; it reaches past the safe
            // area to the screen's edges (no band of bright course round a notch), while what is read or tapped keeps inside.
            var dim = Rect("Dim", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(1200, 1200));
            Image(dim, UiArt.Dim.WithAlpha(0.78f));
            var screen = root.SceneObject.AddComponent<StageListScreen>();

            var back = Button("BackButton", root.Transform, new Vector2(0, 1), new Vector2(110, -110), new Vector2(150, 150), "", UiArt.Card,
                edge: UiArt.Track, icon: TitleArt.Back, captionColor: UiArt.Ink);
            Label("Heading", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(600, 140), "Stages", 96, Color.White);

            // The view fills the screen below the heading; the content is a column as wide as the view.
            var viewport = Rect("Viewport", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0, -110), new Vector2(0, -280));
            Image(viewport, new Color(1, 1, 1, 0));
            viewport.SceneObject.AddComponent<RectMask>();
            var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
            var content = Rect("Content", viewport.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0), pivot: new Vector2(0.5f, 1));
            scroll.Content = content;
            scroll.Viewport = viewport;
            scroll.Horizontal = false;
            scroll.MovementType = ScrollMovementType.Elastic;
            // Half a row a notch: the wheel moves the grid as far as a short drag does.
            scroll.ScrollSensitivity = (StageListScreen.CellSize + StageListScreen.CellGap) / 2;

            screen.SetReferences(scroll, content, back);
            // The player's own stages, in a tab of their own.
            Editor.OwnStagesScreen.Build(root.Transform);
            return screen;
        }
    }
}
