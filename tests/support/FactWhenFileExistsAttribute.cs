using Xunit;

namespace Inkfolk.Tests;

/// <summary>A fact that needs a file of the machine (a device such as /dev/full): reported as skipped, with the reason, where the file is missing.</summary>
public sealed class FactWhenFileExistsAttribute : FactAttribute
{
    public FactWhenFileExistsAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"{path} is not on this machine";
    }
}
