using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>Starts a scroll view at a chosen child (<see cref="FirstIndex"/>) on its first frame.</summary>
    public sealed partial class ScrollNormalizedPositionInitializer : Component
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
}
