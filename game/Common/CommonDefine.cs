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

        // The layer table is fixed for the whole process, so the indices are read once.
        public static readonly int LayerIndexDefault = Layers.NameToLayer("Default");
        public static readonly int LayerIndexDraw = Layers.NameToLayer("Draw");
        public static readonly int LayerIndexPlayer = Layers.NameToLayer("Player");

        public static int GetLayerIndex(string layerName, ref int layerIndex)
        {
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
