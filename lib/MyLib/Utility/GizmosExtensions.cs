using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Debug drawing in a colour or in a transform's space for the length of one action.</summary>
public static class GizmosExtensions
{
    /// <summary>Draws <paramref name="action"/> in <paramref name="color"/>; the previous colour is back afterwards, even when the action throws.</summary>
    public static void ChangeColor(Color color, Action action)
    {
        var previous = Gizmos.Color;
        Gizmos.Color = color;
        try
        {
            action?.Invoke();
        }
        finally
        {
            Gizmos.Color = previous;
        }
    }

    /// <summary>
    /// Draws <paramref name="action"/> in the space of <paramref name="transform"/>: the matrix is made of its
    /// world scale, rotation and position (in that order); the previous matrix is back afterwards, even when
    /// the action throws.
    /// </summary>
    public static void ChangeMatrix(Transform transform, Action action)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var previous = Gizmos.Matrix;
        Gizmos.Matrix = Matrix4x4.CreateScale(transform.LossyScale)
                        * Matrix4x4.CreateFromQuaternion(transform.Rotation)
                        * Matrix4x4.CreateTranslation(transform.Position);
        try
        {
            action?.Invoke();
        }
        finally
        {
            Gizmos.Matrix = previous;
        }
    }
}
