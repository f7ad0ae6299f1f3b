/*
 * Holds shared names and limits as constants, and resolves physics layer names to indices on
 * demand. Each layer property passes its own static field by reference to one lookup method, which
 * stores the index there for later reads.
 */
using Inkfolk.Platform;

namespace Project.Common
{
    /// <summary>Scene names, physics layers and the highest stage number.</summary>
    public static class CommonDefine
    {
        public const string GameSceneName = "Main";
        public const string SetupDialogSceneName = "SetupDialog";
        public const string ApplicationExitConfirmDialogSceneName = "ApplicationExitConfirmDialog";
        public const string UnableWatchVideoDialogSceneName = "UnableWatchVideoDialog";
        public const int MaxStage = 99999;

        /// <summary>
        /// -1 means not resolved yet; 0 would not do, because it counts as a valid index.
        /// </summary>
        private static int _layerIndexDefault = -1;
        private static int _layerIndexDraw = -1;
        private static int _layerIndexPlayer = -1;

        public static int LayerIndexDefault => GetLayerIndex("Default", ref _layerIndexDefault);
        public static int LayerIndexDraw => GetLayerIndex("Draw", ref _layerIndexDraw);
        public static int LayerIndexPlayer => GetLayerIndex("Player", ref _layerIndexPlayer);

        /// <summary>
        /// Once the field holds an index the name is ignored, so every layer needs a field of its
        /// own.
        /// </summary>
        public static int GetLayerIndex(string layerName, ref int layerIndex)
        {
            // A negative lookup result fails this test, so the next read asks again.
            if (layerIndex >= 0) return layerIndex;
            layerIndex = Layers.NameToLayer(layerName);
            return layerIndex;
        }
    }
}

/// <summary>Storage tags.</summary>
public static class Const
{
    public const string GameDataTag = "GameData";
    public const string VibrationTag = "Vibration";
}
