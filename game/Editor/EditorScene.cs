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

            // The tool bar.
            var bar = Rect("ToolBar", safe.Transform, new Vector2(0, 0.86f), new Vector2(1, 1), Vector2.Zero, Vector2.Zero);
            Image(bar, UiArt.Card, raycastTarget: false);
            var title = Label("Title", bar.Transform, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(1020, 80), "", 50, UiArt.Ink);
            title.Alignment = TextAlignment.MiddleLeft;
            var ready = Label("ReadyState", bar.Transform, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(1020, 80), "", 40, UiArt.InkSoft);
            ready.Alignment = TextAlignment.MiddleRight;
            var tools = new (string Name, string Caption, Color Color)[]
            {
                ("UndoButton", "UNDO", UiArt.Primary), ("RedoButton", "REDO", UiArt.Primary), ("DeleteButton", "DELETE", UiArt.Failure),
                ("SaveButton", "SAVE", UiArt.Primary), ("TestButton", "TEST", UiArt.Success), ("ReadyButton", "READY", UiArt.Goal),
            };
            var buttons = new AnimationButton[tools.Length];
            const float width = 1080f / 6;
            for (int i = 0; i < tools.Length; i++)
            {
                var (name, caption, color) = tools[i];
                buttons[i] = Button(name, bar.Transform, new Vector2(0, 0), new Vector2(width * (i + 0.5f), 95), new Vector2(width - 16, 120), caption, color, 42,
                    captionColor: color == UiArt.Goal ? UiArt.Ink : null);
            }

            // The message line.
            var messageRt = Rect("Message", safe.Transform, new Vector2(0, 0.12f), new Vector2(1, 0.2f), Vector2.Zero, Vector2.Zero);
            Image(messageRt, new Color(1, 1, 1, 0.92f), raycastTarget: false);
            var message = Label("Text", messageRt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1030, 140), "", 34, UiArt.Ink);
            message.WordWrap = true;
            message.Alignment = TextAlignment.MiddleLeft;
            var pointer = Label("Pointer", view.Transform, new Vector2(1, 1), new Vector2(-110, -30), new Vector2(220, 50), "", 30, UiArt.InkSoft);

            // The palette: one button a kind, in the registry's order.
            var palette = Rect("Palette", safe.Transform, new Vector2(0, 0), new Vector2(1, 0.12f), Vector2.Zero, Vector2.Zero);
            Image(palette, UiArt.Card, raycastTarget: false);
            var kinds = PieceKinds.All;
            int perRow = Math.Min(kinds.Count, 6);
            int rows = (kinds.Count + perRow - 1) / perRow;
            float itemWidth = 1080f / perRow;
            var items = new List<PaletteItem>();
            for (int i = 0; i < kinds.Count; i++)
            {
                var kind = kinds[i];
                int row = i / perRow, col = i % perRow;
                float rowHeight = 210f / rows;
                var anchor = new Vector2(0, 1);
                var pos = new Vector2(itemWidth * (col + 0.5f), -rowHeight * (row + 0.5f) - 10);
                var marker = Rect("Chosen_" + kind.Key, palette.Transform, anchor, anchor, pos, new Vector2(itemWidth - 4, rowHeight - 4));
                var markerImg = Image(marker, UiArt.Ink, raycastTarget: false);
                markerImg.Sprite = UiArt.RoundedRect;
                markerImg.Type = ImageType.Sliced;
                bool light = kind.Color.R + kind.Color.G + kind.Color.B > 1.9f;
                var b = Button("Palette_" + kind.Key, palette.Transform, anchor, pos, new Vector2(itemWidth - 20, rowHeight - 24), kind.Label.ToUpperInvariant(), kind.Color,
                    34, captionColor: light ? UiArt.Ink : Color.White);
                var item = b.SceneObject.AddComponent<PaletteItem>();
                item.Kind = kind;
                item.Marker = marker.SceneObject;
                items.Add(item);
            }

            screen.SetReferences(courseView, grid.Transform, pieces.Transform, overlay.Transform, title, ready, message, pointer, buttons, items);
        }
    }
}
