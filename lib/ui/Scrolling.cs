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
    public sealed class PageScrollRect : ScrollRect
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

    /// <summary>A scroll view that tells whether it is being dragged.</summary>
    public sealed class ScrollRectWrap : ScrollRect
    {
        public bool IsScroll { get; private set; }

        public override void OnBeginDrag(PointerEventData eventData)
        {
            base.OnBeginDrag(eventData);
            IsScroll = true;
        }

        public override void OnEndDrag(PointerEventData eventData)
        {
            base.OnEndDrag(eventData);
            IsScroll = false;
        }
    }

    /// <summary>Starts a scroll view at a chosen child (<see cref="FirstIndex"/>) on its first frame.</summary>
    public sealed class ScrollNormalizedPositionInitializer : Component
    {
        [Serialized] private bool initializeHorizontal;
        [Serialized] private bool initializeVertical;
        [Serialized] private int firstIndex = 1;

        public bool InitializeHorizontal { get => initializeHorizontal; set => initializeHorizontal = value; }
        public bool InitializeVertical { get => initializeVertical; set => initializeVertical = value; }
        public int FirstIndex { get => firstIndex; set => firstIndex = value; }

        protected override void OnStart()
        {
            var scroll = GetComponent<ScrollRect>();
            if (scroll?.Content == null) return;
            int n = 0;
            foreach (var c in scroll.Content.Transform.Children) if (c.SceneObject.ActiveSelf) n++;
            // One child or none leaves nothing to choose between (and would divide by zero).
            if (n < 2) return;
            float f = Math.Clamp((firstIndex + 1f) / (n - 1), 0f, 1f);
            var p = scroll.NormalizedPosition;
            if (initializeHorizontal) p.X = f;
            if (initializeVertical) p.Y = 1 - f;
            scroll.NormalizedPosition = p;
        }
    }

    /// <summary>Scrolls a raw image's texture endlessly (game time), optionally stretched to the screen's width.</summary>
    public class ImageScroller : Component
    {
        [Serialized] private float speedX;
        [Serialized] private float speedY;
        [Serialized] private bool isStretchWidth;
        private RawImage? rawImage;
        private Rect rect;

        public float SpeedX { get => speedX; set => speedX = value; }
        public float SpeedY { get => speedY; set => speedY = value; }
        public bool IsStretchWidth { get => isStretchWidth; set => isStretchWidth = value; }

        protected virtual float Step => Engine.Time.DeltaTime;

        protected override void OnCreate()
        {
            rawImage = GetComponent<RawImage>();
            if (rawImage == null) return;
            rect = rawImage.UvRect;
            if (isStretchWidth && Engine.Device.ScreenHeight > 0) rect = new Rect(rect.X, rect.Y, rect.Width * ((float)Engine.Device.ScreenWidth / Engine.Device.ScreenHeight) / 0.5625f, rect.Height);
        }

        protected override void OnLateUpdate()
        {
            if (rawImage == null) return;
            float dt = Step;
            // Wrapped to one turn so the offsets stay precise however long it runs.
            rect = new Rect((rect.X + speedX * dt) % 1f, (rect.Y + speedY * dt) % 1f, rect.Width, rect.Height);
            rawImage.UvRect = rect;
        }
    }

    /// <summary>The same on unscaled time: it keeps scrolling in a paused game.</summary>
    public sealed class ImageScrollerUnscaled : ImageScroller
    {
        protected override float Step => Engine.Time.UnscaledDeltaTime;
    }

    /// <summary>A gauge showing a fraction, set at once or animated (smoothed game time).</summary>
    public abstract class GaugeParent : Component
    {
        protected Routine? routine;
        protected float percentage;

        public float Percentage => percentage;

        public virtual void Initialize(float value)
        {
            this.SafeStopRoutine(routine);
            UpdateGauge(value);
        }

        public void GaugeAnimation(float to, float duration) => GaugeAnimation(percentage, to, duration);

        public void GaugeAnimation(float from, float to, float duration)
        {
            if (!SceneObject.ActiveInHierarchy)
            {
                UpdateGauge(to);
                return;
            }
            this.SafeStopRoutine(routine);
            routine = this.CallLerpSmooth(duration, t => UpdateGauge(from + (to - from) * Math.Clamp(t, 0f, 1f)), () =>
            {
                routine = null;
                UpdateGauge(to);
            });
        }

        protected abstract void UpdateGauge(float value);
    }

    /// <summary>A gauge drawn as an image's fill amount.</summary>
    public sealed class GaugeImage : GaugeParent
    {
        [Serialized] private Image? gauge;

        public Image? Gauge { get => gauge; set => gauge = value; }

        protected override void UpdateGauge(float value)
        {
            percentage = value;
            if (gauge != null) gauge.FillAmount = value;
        }
    }

    /// <summary>A gauge drawn as a rectangle's width (0..1 of its size at the first set).</summary>
    public sealed class GaugeX : GaugeParent
    {
        [Serialized] private RectTransform? gauge;
        private float gaugeSize = -1;
        private Vector3 localPosition;

        public RectTransform? Gauge { get => gauge; set => gauge = value; }

        public override void Initialize(float value)
        {
            if (gauge != null && gaugeSize < 0)
            {
                gaugeSize = gauge.Size.X;
                localPosition = gauge.Transform.LocalPosition;
            }
            base.Initialize(value);
        }

        protected override void UpdateGauge(float value)
        {
            percentage = value;
            if (gauge == null || gaugeSize < 0) return;
            gauge.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Math.Clamp(value, 0f, 1f) * gaugeSize);
            gauge.Transform.LocalPosition = localPosition;
        }
    }

    /// <summary>A gauge drawn as a rectangle's height (up to its size at the first set; no lower bound).</summary>
    public sealed class GaugeY : GaugeParent
    {
        [Serialized] private RectTransform? gauge;
        private float gaugeSize = -1;
        private Vector3 localPosition;

        public RectTransform? Gauge { get => gauge; set => gauge = value; }

        public override void Initialize(float value)
        {
            if (gauge != null && gaugeSize < 0)
            {
                gaugeSize = gauge.Size.Y;
                localPosition = gauge.Transform.LocalPosition;
            }
            base.Initialize(value);
        }

        protected override void UpdateGauge(float value)
        {
            percentage = value;
            if (gauge == null || gaugeSize < 0) return;
            gauge.SetSizeWithCurrentAnchors(RectAxis.Vertical, MathF.Min(value, 1f) * gaugeSize);
            gauge.Transform.LocalPosition = localPosition;
        }
    }
}
