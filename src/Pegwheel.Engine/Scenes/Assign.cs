namespace Pegwheel.Engine.Scenes;

/// <summary>Setting a value only when it differs, for setters that count their changes.</summary>
static class Assign
{
    /// <summary>Sets <paramref name="field"/> to <paramref name="value"/>; false when it already held it.</summary>
    internal static bool Changed<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return false;
        field = value;
        return true;
    }
}
