using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using R3;

namespace MyLib.UI
{
    /// <summary>
    /// A horizontal scroll view that snaps to whole pages (one child of the content per page, laid out
    /// <see cref="PageWidth"/> apart). A release moves to the nearest page, or on to the next one after a
    /// flick of 5 or more screen units that would otherwise come back; page moves run on real time,
    /// <see cref="Duration"/> seconds a page, easing in. The optional page buttons step a page and show
    /// only where there is a page to go to.
    /// </summary>
    public sealed partial class PageScrollRect : ScrollRect
    {
        [Serialized] private float duration = 0.2f;
        [Serialized] private Button? prevButton;
        [Serialized] private Button? nextButton;
        [Serialized] private float pageWidth;
        private int prevPageIndex;
        private int prevPageIndexLate;
        private Routine? routine;
        private float _lastMove;

        /// <summary>Raised with the page index when a page move ends.</summary>
        public event Action<int>? OnPageChanged;

        public float Duration { get => duration; set => duration = value; }
        /// <summary>Distance between pages in content units (the viewport's width unless set).</summary>
        public float PageWidth { get => pageWidth > 0 ? pageWidth : Viewport.Size.X; set => pageWidth = value; }

        public void SetButtons(Button? prev, Button? next)
        {
            prevButton = prev;
            nextButton = next;
            prevButton?.OnClick.Subscribe(_ => ChangePage(prevPageIndexLate - 1)).AddTo(this);
            nextButton?.OnClick.Subscribe(_ => ChangePage(prevPageIndexLate + 1)).AddTo(this);
            ShowButtons(prevPageIndex);
        }

        private int PageCount
        {
            get
            {
                if (Content == null) return 0;
                int n = 0;
                foreach (var c in Content.Transform.Children) if (c.SceneObject.ActiveSelf) n++;
                return n;
            }
        }

        private float ContentX => Content?.AnchoredPosition.X ?? 0f;

        public override void OnInitializePotentialDrag(PointerEventData eventData)
        {
            base.OnInitializePotentialDrag(eventData);
            this.SafeStopRoutine(routine);
        }

        public override void OnBeginDrag(PointerEventData eventData)
        {
            base.OnBeginDrag(eventData);
            _lastMove = 0;
        }

        public override void OnDrag(PointerEventData eventData)
        {
            base.OnDrag(eventData);
            // The release frame itself often has no movement: keep the drag's last one.
            if (eventData.Delta.X != 0) _lastMove = eventData.Delta.X;
        }

        public override void OnEndDrag(PointerEventData eventData)
        {
            base.OnEndDrag(eventData);
            StopMovement();
            int p = -(int)MathF.Round(ContentX / PageWidth, MidpointRounding.ToEven);
            float dx = eventData.Delta.X != 0 ? eventData.Delta.X : _lastMove;
            if (p == prevPageIndex && MathF.Abs(dx) >= 5f) p += dx > 0 ? -1 : 1;
            ChangePage(p);
        }

        public void ChangePage(int p)
        {
            p = Math.Clamp(p, 0, Math.Max(0, PageCount - 1));
            float target = -p * PageWidth;
            prevPageIndex = p;
            if (Content == null || ContentX == target) return;
            this.SafeStopRoutine(routine);
            float start = ContentX;
            float seconds = duration * MathF.Abs(start - target) / PageWidth;
            var content = Content;
            routine = this.CallLerpRealtime(seconds, t =>
            {
                float k = MathF.Min(t * t, 1f);
                content.AnchoredPosition = new Vector2(start + k * (target - start), content.AnchoredPosition.Y);
            }, () =>
            {
                routine = null;
                prevPageIndexLate = p;
                ShowButtons(p);
                OnPageChanged?.Invoke(p);
            });
        }

        public void ImmediateChangePage(int p)
        {
            p = Math.Clamp(p, 0, Math.Max(0, PageCount - 1));
            this.SafeStopRoutine(routine);
            if (Content != null) Content.AnchoredPosition = new Vector2(-p * PageWidth, Content.AnchoredPosition.Y);
            ShowButtons(p);
            prevPageIndex = prevPageIndexLate = p;
        }

        private void ShowButtons(int p)
        {
            if (prevButton.Exists()) prevButton!.SceneObject.SetActive(p > 0);
            if (nextButton.Exists()) nextButton!.SceneObject.SetActive(p < PageCount - 1);
        }
    }
}
