using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using static Project.Game.SceneKit;

namespace Project.Game.UI
{
    /// <summary>
    /// The stage list: a scrolling grid of the stages (drag, touch drag or the mouse wheel), numbered and
    /// grouped, the reached ones buttons that choose the stage, the locked ones greyed with a lock. The stage
    /// to play next stands out. A dialog without motion: the back key, or its back button, closes it.
    /// The grid takes as many columns as the view's width holds, and lays itself out again when that changes.
    /// </summary>
    public sealed partial class StageListScreen : AnimationDialog
    {
        public const float CellSize = 200;
        public const float CellGap = 40;
        private const float SideMargin = 40;
        private const float TopPadding = 30;
        private const float HeaderHeight = 110;
        private const float GroupGap = 40;
        private const int MaxColumns = 10;

        [Serialized] private ScrollRect? _scroll;
        [Serialized] private RectTransform? _content;
        [Serialized] private AnimationButton? _backButton;

        private readonly List<(RectTransform Header, List<RectTransform> Cells)> _groups = new();
        private readonly Dictionary<int, RectTransform> _cells = new();
        private Action<int>? _onChoose;
        private float _laidOutWidth = -1;
        private int _current;

        public ScrollRect? Scroll => _scroll;
        public AnimationButton? BackButtonOnScreen => _backButton;

        /// <summary>Columns of the grid as last laid out.</summary>
        public int Columns { get; private set; }

        public void SetReferences(ScrollRect scroll, RectTransform content, AnimationButton backButton)
        {
            _scroll = scroll;
            _content = content;
            _backButton = backButton;
        }

        /// <summary>Sets the choice and close actions and hides the list.</summary>
        public void Init(EventSystem? eventSystem, Action<int> onChoose)
        {
            base.Init(eventSystem);
            _onChoose = onChoose;
            _backButton?.Init(() => Close(false));
        }

        /// <summary>Shows <paramref name="groups"/>, scrolled so that <paramref name="current"/> (the stage to play next) is in view.</summary>
        public void Show(IReadOnlyList<StageListGroup> groups, int current)
        {
            _current = current;
            Build(groups);
            Open();
            _laidOutWidth = -1;
            LayOut();
            ScrollTo(current);
            int reached = groups.Sum(g => g.Stages.Count(e => e.IsReached));
            Log.Info($"Stage list opened: {groups.Sum(g => g.Stages.Count)} stages, {reached} reached");
        }

        public override void Close(bool isPressedBackKey)
        {
            base.Close(isPressedBackKey);
            if (isPressedBackKey) Director()?.Sound?.PlayButtonClickSe(true);
            Log.Info("Stage list closed");
        }

        private Project.Common.Director? Director() => Project.Common.Director.ExistsIn(Engine) ? Project.Common.Director.InstanceIn(Engine) : null;

        /// <summary>The rectangle of stage <paramref name="number"/>'s cell, or null when it is not listed.</summary>
        public RectTransform? CellOf(int number) => _cells.TryGetValue(number, out var rt) ? rt : null;

        private void Build(IReadOnlyList<StageListGroup> groups)
        {
            if (_content == null) return;
            foreach (var (header, cells) in _groups)
            {
                SceneObject.Destroy(header.SceneObject);
                foreach (var c in cells) SceneObject.Destroy(c.SceneObject);
            }
            _groups.Clear();
            _cells.Clear();
            foreach (var group in groups)
            {
                var header = Label("Group " + group.Title, _content.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(900, HeaderHeight),
                    group.Title, 64, Color.White).RectTransform;
                // One group needs no heading of its own: the screen's title says it.
                header.SceneObject.SetActive(groups.Count > 1);
                var cells = new List<RectTransform>();
                foreach (var entry in group.Stages)
                {
                    var cell = entry.IsReached ? ReachedCell(entry.Number, entry.BestStars) : LockedCell(entry.Number);
                    cells.Add(cell);
                    _cells[entry.Number] = cell;
                }
                _groups.Add((header, cells));
            }
        }

        private RectTransform ReachedCell(int number, int? bestStars)
        {
            bool next = number == _current;
            string caption = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = Button("Stage " + caption, _content!.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(CellSize, CellSize), caption,
                next ? UiArt.Primary : UiArt.Card, 88, edge: next ? UiArt.PrimaryDark : UiArt.Track, captionColor: next ? Color.White : UiArt.Ink);
            button.Init(() => Choose(number));
            var face = button.Transform.Find("Face");
            if (bestStars is int stars && face != null)
            {
                // The number makes room for the stars under it.
                if (face.Find("Caption")?.SceneObject.GetComponent<RectTransform>() is { } label) label.AnchoredPosition = new Vector2(0, 22);
                for (int i = 0; i < Project.Common.SaveData.StageBests.MaxStars; i++)
                {
                    var color = i < stars ? RewardArt.Gold : (next ? Color.White.WithAlpha(0.45f) : RewardArt.StarEmpty);
                    Icon("Star" + i, face, RewardArt.Star, new Vector2(0.5f, 0), new Vector2((i - 1) * 50, 40), new Vector2(46, 46), color);
                }
            }
            return button.SceneObject.GetComponent<RectTransform>()!;
        }

        private RectTransform LockedCell(int number)
        {
            string caption = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A plain face, no button: it still takes the finger, so a drag that starts on it scrolls the list.
            var face = Panel("Locked " + caption, _content!.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(CellSize, CellSize), new Color(1, 1, 1, 0.16f));
            Icon("Lock", face.Transform, TitleArt.Lock, new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(92, 92), Color.White.WithAlpha(0.7f));
            Label("Number", face.Transform, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(CellSize, 54), caption, 44, Color.White.WithAlpha(0.8f));
            return face.RectTransform;
        }

        private void Choose(int number)
        {
            Log.Info($"Stage list: stage {number} chosen");
            _onChoose?.Invoke(number);
        }

        protected override void OnLateUpdate()
        {
            if (_scroll?.Viewport is { } view && MathF.Abs(view.Rect.Width - _laidOutWidth) > 0.5f) LayOut();
        }

        /// <summary>Places the headings and cells in rows as wide as the view holds, and sizes the content to them.</summary>
        private void LayOut()
        {
            if (_content == null || _scroll == null) return;
            float width = _scroll.Viewport.Rect.Width;
            _laidOutWidth = width;
            int columns = Math.Clamp((int)((width - 2 * SideMargin + CellGap) / (CellSize + CellGap)), 1, MaxColumns);
            Columns = columns;
            float step = CellSize + CellGap;
            float left = -(columns * CellSize + (columns - 1) * CellGap) / 2 + CellSize / 2;
            float y = -TopPadding;
            foreach (var (header, cells) in _groups)
            {
                if (header.SceneObject.ActiveSelf)
                {
                    header.AnchoredPosition = new Vector2(0, y - HeaderHeight / 2);
                    y -= HeaderHeight;
                }
                for (int i = 0; i < cells.Count; i++)
                    cells[i].AnchoredPosition = new Vector2(left + (i % columns) * step, y - (i / columns) * step - CellSize / 2);
                int rows = (cells.Count + columns - 1) / columns;
                y -= rows * step - CellGap + GroupGap;
            }
            _content.SizeDelta = new Vector2(_content.SizeDelta.X, -y + TopPadding);
        }

        /// <summary>Scrolls so that the cell of <paramref name="number"/> stands in the middle of the view (as far as the ends allow).</summary>
        private void ScrollTo(int number)
        {
            if (_content == null || _scroll == null || CellOf(number) is not { } cell) return;
            float view = _scroll.Viewport.Rect.Height;
            float max = MathF.Max(0, _content.SizeDelta.Y - view);
            float offset = Math.Clamp(-view / 2 - cell.AnchoredPosition.Y, 0, max);
            _scroll.StopMovement();
            _content.AnchoredPosition = new Vector2(_content.AnchoredPosition.X, offset);
        }
    }
}
