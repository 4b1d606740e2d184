namespace SafetyQuest.Platform.Core;

/// <summary>Named object layers (0..31) and masks over them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "Interactable";
        Names[9] = "Draggable";
        Names[10] = "DropZone";
        Names[11] = "Ground";
    }

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? layer.ToString() : layer.ToString();

    /// <summary>The layer of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>Every layer but the one that ignores rays.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
}

/// <summary>A set of layers, written in scene files as a list of layer names or a number.</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;
}
