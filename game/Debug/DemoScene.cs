/*
 * Registers a scene named "Demo" and loads it by that name, and the load runs the builder that
 * creates all its objects in code. Once built, the scene runs itself: a component on each capsule
 * moves it every frame, a looping tween drives the veil and an interval stream plays the tone. The
 * capsules follow game time while the veil and the tone run on unscaled time, so changing the time
 * scale affects only the bouncing.
 */
using System.Numerics;
using Inkfolk.Platform;
using R3;
using Project.Game;
using static Project.Game.SceneKit;

namespace Project.Debug
{
    /// <summary>
    /// A small scene that exercises the engine layer on its own ("--demo"): a lit course of boxes with a
    /// few capsules that bounce, an orthographic second camera in its own viewport, a UI text and a
    /// full-screen image whose alpha pulses on unscaled time, and a tone played every second through the
    /// audio device (silent without a sound card).
    /// </summary>
    public static partial class DemoScene
    {
        public static void Build(Engine engine)
        {
            // The load finds the scene by name, so it has to be registered first.
            engine.RequireService<AssetCatalog>().AddScene("Demo", BuildScene);
            engine.RequireService<AssetCatalog>().LoadSceneAsync("Demo");
        }

        private static void BuildScene(Scene scene)
        {
            var camObj = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            camObj.Transform.Position = new Vector3(6, 5, -14);
            camObj.Transform.Rotation = MathUtil.Euler(15, -10, 0);
            var cam = camObj.AddComponent<Camera>();
            cam.ClearColor = new Color(0.55f, 0.78f, 0.95f);
            // Sets every layer bit except the UI one, which keeps the canvas's layer out of this
            // camera's view.
            cam.CullingMask = ~(1 << Layers.UI);

            var mapObj = new SceneObject("Map Camera");
            mapObj.Transform.Position = new Vector3(10, 20, 0);
            mapObj.Transform.Rotation = MathUtil.Euler(90, 0, 0);
            var map = mapObj.AddComponent<Camera>();
            map.Orthographic = true;
            map.OrthographicSize = 8;
            map.Depth = 1;
            map.Viewport = new Rect(0.6f, 0.04f, 0.36f, 0.2f);
            map.ClearColor = new Color(0.15f, 0.18f, 0.22f);
            map.CullingMask = ~(1 << Layers.UI);

            var light = new SceneObject("Light");
            light.Transform.Rotation = MathUtil.Euler(50, 30, 0);
            light.AddComponent<DirectionalLight>();

            var course = new SceneObject("Course");
            for (int i = 0; i < 8; i++)
            {
                // Heights cycle through 0.5, 0.85 and 1.2. Centring each box at h / 2 - 1 keeps
                // its bottom at -1, so only the tops step: -0.5, -0.15, 0.2.
                float h = 0.5f + 0.35f * (i % 3);
                var tint = i % 2 == 0 ? new Color(0.45f, 0.42f, 0.4f) : new Color(0.55f, 0.5f, 0.45f);
                Box($"Block{i}", course.Transform, new Vector3(i * 2.6f, h / 2 - 1, 0), new Vector3(2.5f, h, 3), tint);
            }
            for (int i = 0; i < 5; i++)
            {
                var c = Capsule($"Person{i}", null, new Vector3(2 + i * 3.2f, 0.6f, (i % 3 - 1) * 0.8f), 0.3f, 1.2f, new Color(1f, 0.55f, 0.2f));
                // Offsets neighbours by 0.7 radians so that they don't bounce in unison.
                c.SceneObject.AddComponent<Bounce>().Phase = i * 0.7f;
            }

            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas") { Layer = Layers.UI };
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            Label("Title", canvas.Transform, new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(1000, 120), "Inkfolk engine demo", 72, Color.White);
            var veil = Image(Stretch("Veil", canvas.Transform), new Color(0.1f, 0.1f, 0.3f, 0f), raycastTarget: false);
            // The setter changes only the alpha of the current colour. Alpha rises to 0.35 in 1.5
            // seconds and falls back in the next 1.5; the loop has no end of its own, so the link
            // ends it with the veil.
            Tween.To(() => veil.Color.A, a => veil.Color = veil.Color.WithAlpha(a), 0.35f, 1.5f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdateType.Unscaled).SetLink(veil.SceneObject);

            var speaker = new SceneObject("Speaker");
            var source = speaker.AddComponent<AudioSource>();
            source.PlayOnCreate = false;
            var tone = Tone("demo-tone", 523, 0.15f);
            // Tied to the speaker, so the endless interval stops when its audio source goes.
            Observable.Interval(TimeSpan.FromSeconds(1), Streams.UnscaledTimeProvider)
                .Subscribe(_ => source.PlayOneShot(tone, 1f)).AddTo(speaker);
        }

        private sealed partial class Bounce : Component
        {
            public float Phase;
            private float _baseY;

            /// <summary>
            /// Read once, because a height taken from the moving capsule would add each frame's
            /// offset to the last.
            /// </summary>
            protected override void OnStart() => _baseY = Transform.Position.Y;

            protected override void OnUpdate()
            {
                var p = Transform.Position;
                // The absolute sine keeps the capsule between its base and 0.8 above it, touching
                // down about every 1.05 seconds (pi / 3). From base 0.6 with phase 0, it peaks at
                // 1.4 after about 0.52 seconds.
                p.Y = _baseY + MathF.Abs(MathF.Sin(Time.GameTime * 3 + Phase)) * 0.8f;
                Transform.Position = p;
            }
        }
    }
}
