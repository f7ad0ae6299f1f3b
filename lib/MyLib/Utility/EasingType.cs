/*
 * Names the easing choices with explicit numbers, so reordering them changes no value.
 */
namespace MyLib.Utility;

public enum EasingType
{
    Linear = 0,
    Smooth = 1,
}
