namespace Inkfolk.Platform;

/// <summary>
/// The project's physics and rendering layers by name. Fixed for the whole program, like a project
/// setting: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI", 8 "Draw", 9 "Player".
/// </summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Draw";
        Names[9] = "Player";
    }

    public const int Default = 0;
    public const int UI = 5;
    public const int Draw = 8;
    public const int Player = 9;

    /// <summary>Index of the layer with this name, or -1 for a name the project does not have.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public const int AllLayers = ~0;
}

/// <summary>Tags the engine knows by name.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string EditorOnly = "EditorOnly";
    public const string MainCamera = "MainCamera";
}
