/*
 * Names parameter kinds; explicit numbers keep each value fixed if members are reordered.
 */
namespace MyLib.Utility;

public enum ParameterType
{
    NONE = 0,
    BOOL = 1,
    FLOAT = 2,
    INT = 3,
    TRIGGER = 4,
}
