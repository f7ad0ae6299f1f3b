using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>Scrolls a raw image's texture endlessly (game time), optionally stretched to the screen's width.</summary>
    public partial class ImageScroller : Component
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
}
