using Inkfolk.Platform;

namespace MyLib.Utility;

public static class MeshExtensions
{
    /// <summary>A new mesh with the vertices, triangles, texture coordinates and normals of the original.</summary>
    public static Mesh Copy(this Mesh originMesh) => new(originMesh);
}
