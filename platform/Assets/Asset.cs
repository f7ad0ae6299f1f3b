namespace Inkfolk.Platform;

/// <summary>
/// Base of loadable data that is not part of the scene graph (textures, sprites, clips, meshes,
/// materials, data records). Assets are shared by reference when templates are instantiated.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>
    /// Called once when the asset catalogue unloads this asset (its last handle was released): free what the
    /// backend holds for it. The asset reads as empty afterwards.
    /// </summary>
    protected internal virtual void ReleaseResources() { }
}
