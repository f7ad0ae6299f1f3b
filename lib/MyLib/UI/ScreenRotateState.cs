/*
 * Selects which orientation ChangeScreenRotateState forces; Free forces none there.
 */
namespace MyLib.UI
{
    public enum ScreenRotateState { Free = 0, LandscapeOnly = 1, PortraitOnly = 2 }
}
