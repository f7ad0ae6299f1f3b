/*
 * Names two pixel layouts, each numbered by its channel count.
 */
namespace MyLib.Utility;

public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
}
