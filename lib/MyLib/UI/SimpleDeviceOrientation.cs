/*
 * Classifies the screen's shape; DeviceOrientationToSimpleDeviceOrientation returns only Portrait
 * or Landscape.
 */
namespace MyLib.UI
{
    public enum SimpleDeviceOrientation { Unkown = 0, Portrait = 1, Landscape = 2 }
}
