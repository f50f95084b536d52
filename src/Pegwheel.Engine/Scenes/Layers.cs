namespace Pegwheel.Engine.Scenes;

/// <summary>
/// The scene's named layers: a fixed table, the same for every scene. Scene data puts objects on
/// these layers; ray casts and cameras select them by mask (bit i for layer i). Layers without a
/// name are free for scene data that needs no name.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>The disc and everything its layout builds.</summary>
    public const int Wheel = 8;

    /// <summary>The drawing pad and its brush stamps: the pad's ray casts and its picture camera see only this layer.</summary>
    public const int Drawing = 9;

    static readonly string[] names_ = Names();

    static string[] Names()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[Wheel] = "wheel";
        names[Drawing] = "drawing";
        return names;
    }

    /// <summary>The layer of this exact name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name) =>
        string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(names_, name);

    /// <summary>The name of a layer; empty for an unnamed layer or one outside 0..31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names_[layer] : "";

    /// <summary>The mask of the named layers; names no layer has add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }
}
