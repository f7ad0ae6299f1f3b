using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using Project.Game.UI;
using static Project.Game.SceneKit;

namespace Project.Game.Editor
{
    /// <summary>
    /// The stage list's tab of the player's own stages: one row a stage file of "stages/", with its best stars (kept
    /// apart from the main progress) and whether its maker has made it ready. Choosing one plays it like a shipped
    /// stage: a loss plays it again, a win keeps its stars and goes back to the game.
    /// </summary>
    public sealed class OwnStagesScreen : Component
    {
        /// <summary>Rows shown at most: the newest names first would need a scroll view; a few dozen stages fit as they are.</summary>
        public const int MaxRows = 12;

        private RectTransform? _rows;
        private AnimationButton? _back;
        private readonly List<SceneObject> _shown = new();

        /// <summary>The rows as last shown: each stage file's path and its button.</summary>
        public IReadOnlyList<(string Path, AnimationButton Button)> Rows => _rowButtons;
        private readonly List<(string Path, AnimationButton Button)> _rowButtons = new();

        public void SetReferences(RectTransform rows, AnimationButton back)
        {
            _rows = rows;
            _back = back;
        }

        private bool _bound;

        /// <summary>Lists the player's stages and shows the tab.</summary>
        public void Show()
        {
            if (!_bound)
            {
                _bound = true;
                _back?.Init(() => SceneObject.SetActive(false));
            }
            foreach (var o in _shown) SceneObject.Destroy(o);
            _shown.Clear();
            _rowButtons.Clear();
            var stages = new UserStages(Engine.Device.PersistentDataPath);
            var bests = new OwnStageBests(stages).All();
            var files = stages.List();
            SceneObject.SetActive(true);
            if (_rows == null) return;
            if (files.Count == 0)
            {
                var none = Label("None", _rows.Transform, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(900, 120),
                    "No stages of your own yet: press Create on the title", 44, Color.White);
                none.WordWrap = true;
                _shown.Add(none.SceneObject);
            }
            for (int i = 0; i < Math.Min(files.Count, MaxRows); i++)
            {
                string path = files[i];
                string name = Project.Game.Stage.StageFileLoader.TemplateName(Path.GetFileName(path));
                string line = (bests.TryGetValue(name, out int stars) ? $"{stars}/3 stars" : "not won yet") + (UserStages.IsReady(path) ? "" : " - not ready");
                var row = Button("Own " + name, _rows.Transform, new Vector2(0.5f, 1), new Vector2(0, -70 - i * 130), new Vector2(900, 116), "", UiArt.Card, 44,
                    edge: UiArt.Track, captionColor: UiArt.Ink);
                var face = row.Transform.Find("Face")!;
                var title = Label("Name", face, new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(460, 100), name, 48, UiArt.Ink);
                title.Alignment = TextAlignment.MiddleLeft;
                var note = Label("Line", face, new Vector2(1, 0.5f), new Vector2(-190, 0), new Vector2(360, 100), line, 36, UiArt.InkSoft);
                note.Alignment = TextAlignment.MiddleRight;
                row.Init(() => Play(path, name));
                _shown.Add(row.SceneObject);
                _rowButtons.Add((path, row));
            }
            Log.Info($"Your stages listed: {files.Count}");
        }

        private void Play(string path, string name)
        {
            if (Project.Common.Director.InstanceIn(Engine) is not { } director) return;
            CustomStage read;
            try
            {
                read = CustomStage.FromFile(path);
            }
            catch (InvalidDataException e)
            {
                Log.Error(e.Message);
                return;
            }
            var bests = new OwnStageBests(new UserStages(Engine.Device.PersistentDataPath));
            var resources = director.GameResources;
            resources.Custom = new CustomStage(read.Definition, name)
            {
                SolutionFile = read.SolutionFile,
                AttemptOver = won =>
                {
                    if (won)
                    {
                        int stars = GameSceneManager.ExistsInstance ? GameSceneManager.Instance!.Story?.Award.Count ?? 1 : 1;
                        int best = bests.Record(name, stars);
                        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Your stage {name} won: {stars} stars (best {best})"));
                        resources.Custom = null;
                    }
                    GameSceneManager.LoadScene();
                },
            };
            Log.Info($"Your stages: {name} chosen");
            // The list's back action goes with the title, before the reload.
            if (GameSceneManager.ExistsInstance) GameSceneManager.Instance!.Ui.CloseTitle();
            GameSceneManager.LoadScene();
        }

        /// <summary>The tab over the stage list (a dim, its back button, the heading and the rows) and the list's button that opens it.</summary>
        internal static OwnStagesScreen Build(Transform parent)
        {
            var open = Button("OwnStagesButton", parent, new Vector2(1, 1), new Vector2(-150, -110), new Vector2(240, 120), "Yours", UiArt.Goal, 56,
                captionColor: UiArt.Ink);
            var root = Stretch("OwnStages", parent);
            var dim = Rect("Dim", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(1200, 1200));
            // Opaque: the numbered grid under it is another tab.
            Image(dim, new Color(0.1f, 0.13f, 0.22f, 1f));
            var screen = root.SceneObject.AddComponent<OwnStagesScreen>();
            var back = Button("BackButton", root.Transform, new Vector2(0, 1), new Vector2(110, -110), new Vector2(150, 150), "", UiArt.Card,
                edge: UiArt.Track, icon: TitleArt.Back, captionColor: UiArt.Ink);
            Label("Heading", root.Transform, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(700, 140), "Your stages", 90, Color.White);
            var rows = Rect("Rows", root.Transform, Vector2.Zero, Vector2.One, new Vector2(0, -110), new Vector2(0, -280));
            screen.SetReferences(rows, back);
            root.SceneObject.SetActive(false);
            open.SceneObject.AddComponent<Opener>().Screen = screen;
            return screen;
        }

        /// <summary>Binds the stage list's "Yours" button to the tab (the tab itself is hidden, so it cannot).</summary>
        private sealed class Opener : Component
        {
            public OwnStagesScreen? Screen { get; set; }

            protected override void OnStart() => GetComponent<AnimationButton>()?.Init(() => Screen?.Show());
        }
    }
}
