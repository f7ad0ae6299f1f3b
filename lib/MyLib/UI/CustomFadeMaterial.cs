/*
 * Swaps a picture by blending the material from "_MainTex" to "_SubTex" as "_TexLerp" rises to 1.
 * OnCreate picks the material from the Image or the SpriteRenderer, the latter winning if both
 * exist. Change starts the blend and leaves its finishing step in changeCallback, which runs
 * either when the routine ends or from OnDisable. Without a material or an active object, the
 * picture is replaced directly.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// Cross-fades an image or sprite to a new picture through its material's "_MainTex", "_SubTex" and
    /// "_TexLerp". An interrupted cross-fade continues from where it was; disabling finishes it at once.
    /// </summary>
    public sealed class CustomFadeMaterial : Component
    {
        private int material_TexLerp;
        private Material? material;
        private Routine? routine;
        private SpriteRenderer? spriteRenderer;
        private Action changeCallback = ActionExtensions.EmptyAction;

        public Material? FadeMaterial => material;

        protected override void OnCreate()
        {
            material_TexLerp = Shader.PropertyToID("_TexLerp");
            var image = GetComponent<Image>();
            if (image != null)
            {
                image.Material ??= new Material();
                material = image.Material;
                if (image.Sprite != null) material.SetTexture("_MainTex", image.Sprite.Texture);
            }
            spriteRenderer = GetComponent<SpriteRenderer>();
            if (spriteRenderer != null) material = spriteRenderer.Material;
        }

        public void Change(Sprite sprite, float duration) => Change(sprite, duration, ActionExtensions.EmptyAction);

        public void Change(Sprite sprite, float duration, Action callback)
        {
            this.SafeStopRoutine(routine);
            routine = null;
            if (!SceneObject.ActiveInHierarchy || material == null)
            {
                Change(sprite);
                callback();
                return;
            }
            material.SetTexture("_SubTex", sprite.Texture);
            // Starting from the current level avoids a jump back to 0 when a fade is interrupted.
            // From 0.4, halfway through the new fade gives 0.4 + 0.5 * 0.6 = 0.7.
            float from = material.GetFloat(material_TexLerp);
            changeCallback = () =>
            {
                // Cleared first, so that a later disable does not finish the same fade, and call
                // the caller back, a second time.
                changeCallback = ActionExtensions.EmptyAction;
                material.SetTexture("_MainTex", sprite.Texture);
                // The new picture is now the main texture, so the level can return to 0 without a
                // visible change, ready for the next fade.
                material.SetFloat(material_TexLerp, 0);
                if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
                var image = GetComponent<Image>();
                if (image != null) image.Sprite = sprite;
                callback();
            };
            routine = this.CallLerpSmooth(duration, v => material.SetFloat(material_TexLerp, from + Math.Clamp(v, 0f, 1f) * (1 - from)), changeCallback);
        }

        public void ChangeImmidiate(Sprite sprite)
        {
            this.SafeStopRoutine(routine);
            routine = null;
            // Drops the pending finish, which would otherwise put the interrupted fade's picture
            // back on disable; that fade's callback is not called.
            changeCallback = ActionExtensions.EmptyAction;
            Change(sprite);
        }

        private void Change(Sprite sprite)
        {
            // With the same texture in both slots, the blend shows the new picture at any level.
            material?.SetTexture("_SubTex", sprite.Texture);
            material?.SetTexture("_MainTex", sprite.Texture);
            if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
            var image = GetComponent<Image>();
            if (image != null) image.Sprite = sprite;
        }

        protected override void OnDisable()
        {
            this.SafeStopRoutine(routine);
            routine = null;
            changeCallback();
        }
    }
}
