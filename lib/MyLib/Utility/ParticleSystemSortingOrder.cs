using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Sets the particle renderer's sorting order when created.</summary>
public sealed partial class ParticleSystemSortingOrder : Component
{
    [Serialized] public int sortingOrder;

    protected override void OnCreate()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps != null) ps.SortingOrder = sortingOrder;
    }
}
