using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using Project.Game.UI;
using static Project.Game.SceneKit;

namespace Project.Game.Editor
{
    /// <summary>
    /// The editor's scene "Editor": on the game's 1080x1920 canvas, the tool bar at the top (undo, redo, delete, save,
    /// test-play, ready), the course in a side view on a grid in the middle, the message line and the palette of pieces
    /// at the bottom.
    /// </summary>
    internal static class EditorScene
    {
        public static void Register(AssetCatalog catalog) => catalog.AddScene(EditorSession.SceneName, Build);

        public static void Build(Scene scene)
        {
            var camObj = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            var camera = camObj.AddComponent<Camera>();
            camera.ClearColor = Stage.CoursePalette.SkyHorizon;
            camera.CullingMask = 0;

            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvasObj = new SceneObject("Canvas") { Layer = Layers.UI };
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            var root = canvasObj.Transform;
            var safe = Stretch("SafeArea", root);
            safe.SceneObject.AddComponent<SafeArea>();
            var screen = canvasObj.AddComponent<StageEditorScreen>();

            // The course view: between the tool bar and the message line, clipped to its frame.
            var view = Rect("CourseView", safe.Transform, new Vector2(0, 0.2f), new Vector2(1, 0.86f), Vector2.Zero, Vector2.Zero);
            Image(view, new Color(0.93f, 0.95f, 0.98f, 1f));
            view.SceneObject.AddComponent<RectMask>();
            var courseView = view.SceneObject.AddComponent<CourseView>();
            var grid = Stretch("Grid", view.Transform);
            var pieces = Stretch("Pieces", view.Transform);
            var overlay = Stretch("Overlay", view.Transform);

            // The tool bar: the stage's name over a row of buttons that shares out the bar's width and height.
            var bar = Rect("ToolBar", safe.Transform, new Vector2(0, 0.86f), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
            Image(bar, UiArt.Card, raycastTarget: false);
            var back = Button("BackButton", bar.Transform, new Vector2(0, 1), new Vector2(56, -40), new Vector2(88, 70), "", UiArt.Card,
                edge: UiArt.Track, icon: TitleArt.Back, captionColor: UiArt.Ink);
            var title = Label("Title", bar.Transform, new Vector2(0.5f, 1), new Vector2(60, -40), new Vector2(900, 70), "", 46, UiArt.Ink);
            title.Alignment = TextAlignment.MiddleLeft;
            var ready = Label("ReadyState", bar.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1020, 70), "", 38, UiArt.InkSoft);
            ready.RaycastTarget = false;
            ready.Alignment = TextAlignment.MiddleRight;
            var row = Rect("Buttons", bar.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            row.OffsetMax = new Vector2(0, -80);
            var tools = new (string Name, string Caption, Color Color)[]
            {
                ("UndoButton", "UNDO", UiArt.Primary), ("RedoButton", "REDO", UiArt.Primary), ("DeleteButton", "DELETE", UiArt.Failure),
                ("SaveButton", "SAVE", UiArt.Primary), ("TestButton", "TEST", UiArt.Success), ("ReadyButton", "READY", UiArt.Goal),
            };
            var buttons = new AnimationButton[tools.Length];
            for (int i = 0; i < tools.Length; i++)
            {
                var (name, caption, color) = tools[i];
                buttons[i] = Button(name, row.Transform, Vector2.Zero, Vector2.Zero, new Vector2(164, 110), caption, color, 40,
                    captionColor: color == UiArt.Goal ? UiArt.Ink : null);
                Cell(buttons[i], i, 0, tools.Length, 1);
            }

            // The message line.
            var messageRt = Rect("Message", safe.Transform, new Vector2(0, 0.12f), new Vector2(1, 0.2f), Vector2.Zero, Vector2.Zero);
            Image(messageRt, new Color(1, 1, 1, 0.92f), raycastTarget: false);
            var message = Label("Text", messageRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, "", 32, UiArt.Ink);
            var messageText = message.SceneObject.GetComponent<RectTransform>()!;
            messageText.AnchorMin = Vector2.Zero;
            messageText.AnchorMax = Vector2.One;
            messageText.SizeDelta = new Vector2(-40, -12);
            message.WordWrap = true;
            message.Alignment = TextAlignment.MiddleLeft;
            var pointer = Label("Pointer", view.Transform, new Vector2(1, 1), new Vector2(-110, -30), new Vector2(220, 50), "", 30, UiArt.InkSoft);

            // The palette: one button a kind, in the registry's order, in rows of at most six sharing the palette's room.
            var palette = Rect("Palette", safe.Transform, new Vector2(0, 0), new Vector2(1, 0.12f), Vector2.Zero, Vector2.Zero);
            Image(palette, UiArt.Card, raycastTarget: false);
            var kinds = PieceKinds.All;
            int perRow = Math.Min(kinds.Count, 6);
            int rows = (kinds.Count + perRow - 1) / perRow;
            var items = new List<PaletteItem>();
            for (int i = 0; i < kinds.Count; i++)
            {
                var kind = kinds[i];
                int r = i / perRow, col = i % perRow;
                var marker = Rect("Chosen_" + kind.Key, palette.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                var markerImg = Image(marker, UiArt.Ink, raycastTarget: false);
                markerImg.Sprite = UiArt.RoundedRect;
                markerImg.Type = ImageType.Sliced;
                Cell(marker, col, r, perRow, rows, inset: 2);
                bool light = kind.Color.R + kind.Color.G + kind.Color.B > 1.9f;
                var b = Button("Palette_" + kind.Key, palette.Transform, Vector2.Zero, Vector2.Zero, new Vector2(160, 80), kind.Label.ToUpperInvariant(), kind.Color,
                    30, captionColor: light ? UiArt.Ink : Color.White);
                Cell(b, col, r, perRow, rows);
                var item = b.SceneObject.AddComponent<PaletteItem>();
                item.Kind = kind;
                item.Marker = marker.SceneObject;
                items.Add(item);
            }

            screen.SetReferences(courseView, grid.Transform, pieces.Transform, overlay.Transform, title, ready, message, pointer, buttons, items, back);
        }

        /// <summary>Puts a button into cell (col, row) of a grid filling its parent, row 0 at the top, with a margin; a button greys out when disabled.</summary>
        private static void Cell(AnimationButton button, int col, int row, int cols, int rows)
        {
            Cell(button.SceneObject.GetComponent<RectTransform>()!, col, row, cols, rows, inset: 10);
            // Disabled, the button is covered by a grey veil: plainly not for pressing.
            var veil = Stretch("Disabled", button.Transform);
            veil.OffsetMin = new Vector2(0, -12);
            var img = Image(veil, new Color(0.78f, 0.8f, 0.84f, 0.82f), raycastTarget: false);
            img.Sprite = UiArt.RoundedRect;
            img.Type = ImageType.Sliced;
            button.DisabledMask = veil.SceneObject;
            veil.SceneObject.SetActive(false);
        }

        private static void Cell(RectTransform rt, int col, int row, int cols, int rows, float inset)
        {
            rt.AnchorMin = new Vector2(col / (float)cols, 1 - (row + 1) / (float)rows);
            rt.AnchorMax = new Vector2((col + 1) / (float)cols, 1 - row / (float)rows);
            rt.AnchoredPosition = new Vector2(0, 6);
            rt.SizeDelta = new Vector2(-2 * inset, -2 * inset - 12);
        }
    }
}
