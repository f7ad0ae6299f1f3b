using Inkfolk.Platform;

namespace Project.Common
{
    /// <summary>Runs once per launch, before the first scene: makes the persistent root object and applies the engine settings.</summary>
    public static class InitializeEngineSettings
    {
        public const string RootTemplateAddress = "DontDestroyObject";

        public static void Initialize(Engine engine)
        {
            ArgumentNullException.ThrowIfNull(engine);
            var handle = engine.RequireService<AssetCatalog>().LoadAsset<SceneObject>(RootTemplateAddress);
            if (handle.Status == AssetStatus.Succeeded && handle.Result != null)
            {
                var root = engine.Instantiate(handle.Result);
                root.Name = RootTemplateAddress;
                handle.Release();
                engine.Scenes.MarkPersistent(root);
            }
            else
            {
                // Without the root nothing can start; every later Director lookup reports it.
                Log.Error($"The persistent root template '{RootTemplateAddress}' could not be loaded: {handle.Error}");
            }
            engine.Time.TargetFrameRate = 60;
            // The people pass through each other: the crowd keeps its own formation, and a person pressed
            // against its neighbours would be pushed off its place (and cost the physics a contact per pair).
            engine.RequireService<PhysicsWorld>().IgnoreLayerCollision(CommonDefine.LayerIndexPlayer, CommonDefine.LayerIndexPlayer);
            engine.Input.MultiTouchEnabled = false;
        }
    }
}
