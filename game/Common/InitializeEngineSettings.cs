using Inkfolk.Platform;

namespace Project.Common
{
    /// <summary>Runs once per launch, before the first scene: makes the persistent root object and applies the engine settings.</summary>
    public static class InitializeEngineSettings
    {
        public const string RootTemplateAddress = "DontDestroyObject";

        public static void Initialize()
        {
            var handle = AssetCatalog.Current.LoadAsset<SceneObject>(RootTemplateAddress);
            if (handle.Status == AssetStatus.Succeeded && handle.Result != null)
            {
                var root = SceneObject.Instantiate(handle.Result);
                root.Name = RootTemplateAddress;
                handle.Release();
                SceneObject.Persist(root);
            }
            else
            {
                // Without the root nothing can start; every later Director lookup reports it.
                Log.Error($"The persistent root template '{RootTemplateAddress}' could not be loaded: {handle.Error}");
            }
            Time.TargetFrameRate = 60;
            // The people pass through each other: the crowd keeps its own formation, and a person pressed
            // against its neighbours would be pushed off its place (and cost the physics a contact per pair).
            Physics.IgnoreLayerCollision(CommonDefine.LayerIndexPlayer, CommonDefine.LayerIndexPlayer);
            Input.MultiTouchEnabled = false;
        }
    }
}
