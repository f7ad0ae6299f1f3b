namespace MyLib.Utility;

/// <summary>A list of sound file names to pick from at random.</summary>
[Serializable]
public sealed class FilenameArray
{
    public string[] stringArray = [];
}
