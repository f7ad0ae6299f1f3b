/*
 * Fills a scene from asset bundles according to the lists in assetBundleInfos. On creation the
 * component asks AssetBundleManager for each bundle path, and Apply runs when the manager calls
 * back with a loader. Apply first gives sprites to existing objects, then makes template instances
 * and reports each one to its parent pack's callback. Null entries are skipped at each level, so a
 * partly filled list still works.
 */
using Inkfolk.Platform;
using MyLib.Utility;

/// <summary>
/// When created, assigns bundle sprites to images and sprite renderers and makes instances of bundle
/// templates under given parents, as set in the scene.
/// </summary>
public partial class AssetBundleLoader : Component
{
    public enum TargetAssetType
    {
        Image = 0,
        SpriteRenderer = 1,
    }

    /// <summary>An event that is told about each new instance's transform.</summary>
    [Serializable]
    public class CallBackEvent
    {
        private readonly List<Action<Transform>> _listeners = new();

        public void AddListener(Action<Transform> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

        public void Invoke(Transform transform)
        {
            // Goes through a copy, so a listener may add another during the call; the new one is
            // first told at the next Invoke.
            foreach (var listener in _listeners.ToArray())
            {
                // A listener that throws is logged and the rest still run, as do the instances
                // that follow.
                try { listener(transform); }
                catch (Exception e) { Log.Exception(e, "an asset bundle template callback"); }
            }
        }
    }

    [Serializable]
    public class AssetBundleLoadPack
    {
        public string assetName = "";
        /// <summary>
        /// Starts with one empty slot, which Apply passes over until it is filled.
        /// </summary>
        public SceneObject?[] targetObjects = new SceneObject?[1];
        public TargetAssetType targetAssetType;
    }

    [Serializable]
    public class AssetBundleParentPack
    {
        public Transform? parent;
        public CallBackEvent callback = new();
    }

    [Serializable]
    public class AssetBundleTemplatePack
    {
        public string assetName = "";
        public AssetBundleParentPack[] parentPack = [];
    }

    [Serializable]
    public class AssetBundleInfo
    {
        public string assetBundlePath = "";
        public AssetBundleLoadPack[] loadPacks = [new AssetBundleLoadPack()];
        public AssetBundleTemplatePack[] templatePacks = [];
    }

    public AssetBundleInfo[] assetBundleInfos = [new AssetBundleInfo()];

    protected override void OnCreate()
    {
        foreach (var info in assetBundleInfos)
        {
            // Each callback captures its own info, so bundles may arrive late or in any order and
            // still get the right packs.
            if (info == null) continue;
            // The manager logs its own absence; without it nothing is assigned.
            AssetBundleManager.Instance?.LoadAsset(info.assetBundlePath, loader => Apply(info, loader));
        }
    }

    /// <summary>
    /// Uses only its arguments and nothing of the component, so it does not depend on the
    /// component's state when the loader arrives.
    /// </summary>
    private static void Apply(AssetBundleInfo info, AssetLoader loader)
    {
        foreach (var pack in info.loadPacks ?? [])
        {
            if (pack == null) continue;
            // Loaded once per pack and shared by all of its targets.
            var sprite = loader.LoadAsset<Sprite>(pack.assetName);
            foreach (var target in pack.targetObjects ?? [])
            {
                if (target.IsEmpty()) continue;
                switch (pack.targetAssetType)
                {
                    case TargetAssetType.Image:
                        // A target without the chosen component is left unchanged, and its
                        // children are not searched.
                        if (target!.GetComponent<Image>() is { } image) image.Sprite = sprite;
                        break;
                    case TargetAssetType.SpriteRenderer:
                        if (target!.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = sprite;
                        break;
                }
            }
        }
        foreach (var pack in info.templatePacks ?? [])
        {
            if (pack == null) continue;
            var template = loader.LoadAsset<SceneObject>(pack.assetName);
            if (template == null) continue; // the catalogue has logged the missing template
            // One instance is made per parent pack, so a template with three parent packs gives
            // three separate objects.
            foreach (var parentPack in pack.parentPack ?? [])
            {
                if (parentPack == null) continue;
                var instance = SceneObject.Instantiate(template);
                // Gives the instance the template's plain name, so "Gate(Clone)" becomes "Gate"
                // and can be found by it.
                instance.Name = instance.Name.Replace("(Clone)", "");
                instance.Transform.SetParent(parentPack.parent, true);
                // Comes last, so listeners see the instance with its final name and parent.
                parentPack.callback?.Invoke(instance.Transform);
            }
        }
    }
}
