using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public enum EasingType
{
    Linear = 0,
    Smooth = 1,
}
