using System.Numerics;
using System.Collections;
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    public enum ScreenRotateState { Free = 0, LandscapeOnly = 1, PortraitOnly = 2 }
}
