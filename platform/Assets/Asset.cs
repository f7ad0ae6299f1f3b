namespace Inkfolk.Platform;

/// <summary>
/// Base of loadable data that is not part of the scene graph (textures, sprites, clips, meshes,
/// materials, data records). Assets are shared by reference when templates are instantiated.
/// </summary>
public abstract class Asset : EngineObject
{
}
