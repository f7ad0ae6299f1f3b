using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>Marks a two-choice dialog's layout; it has no behaviour of its own.</summary>
    public sealed class DialogYesNo : Component
    {
    }
}
