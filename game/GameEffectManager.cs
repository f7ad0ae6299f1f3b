using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game
{
    public enum GameEffect
    {
        Sample = 0,
    }

    /// <summary>The game's pooled effects by name. Nothing in the game plays one yet.</summary>
    public sealed partial class GameEffectManager : CommonEffectManager
    {
        /// <summary>Set in the scene.</summary>
        [Serialized] private SceneObject? _sampleTemplate;

        private Dictionary<GameEffect, SceneObject?>? _templateTable;

        public void SetTemplates(SceneObject? sample)
        {
            _sampleTemplate = sample;
            _templateTable = null;
        }

        public SceneObject? GetTemplate(GameEffect effect)
        {
            _templateTable ??= new Dictionary<GameEffect, SceneObject?> { [GameEffect.Sample] = _sampleTemplate };
            return _templateTable.TryGetValue(effect, out var t) ? t : null;
        }

        /// <summary>Plays the effect at a position, turned by Euler angles in degrees and scaled evenly; empty when it has no template.</summary>
        public SceneObject? Play(GameEffect effect, Vector3 position, Vector3 angle, float scale)
        {
            var template = GetTemplate(effect);
            if (template.IsEmpty()) return null;
            return PlayCore(template!, (int)effect, position, angle, scale);
        }
    }
}
