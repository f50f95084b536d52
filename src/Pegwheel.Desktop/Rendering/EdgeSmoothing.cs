namespace Pegwheel.Desktop.Rendering;

/// <summary>How the window smooths the edges of what it draws.</summary>
public enum EdgeSmoothingKind
{
    /// <summary>4 samples a pixel, resolved once a frame: exact, and nearly free on graphics hardware.</summary>
    Multisample,

    /// <summary>One sample a pixel and a pass over the finished picture that blends across the
    /// edges it finds: a software rasteriser pays for every sample it stores, so this costs it
    /// a fraction of multisampling.</summary>
    EdgeFilter,
}

/// <summary>
/// Which smoothing a window gets: asked for with <c>--msaa on|off|auto</c> or, without the
/// option, the <c>PEGWHEEL_MSAA</c> environment variable; <c>auto</c> (the default) multisamples
/// on graphics hardware and filters edges on a software rasteriser, told apart by the GL
/// renderer's name.
/// </summary>
public static class EdgeSmoothing
{
    public const string EnvironmentVariable = "PEGWHEEL_MSAA";

    /// <summary>Words in the GL renderer's name of the software rasterisers known to ship with
    /// GL drivers (Mesa's, Windows' own GL 1.1 and its fallback device, Apple's, SwiftShader).</summary>
    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "gdi generic", "basic render"];

    /// <summary>Whether a GL renderer's name is a software rasteriser's; an unknown (null or
    /// empty) name counts as hardware, the picture the window had before it could tell.</summary>
    public static bool IsSoftware(string? renderer) =>
        !string.IsNullOrWhiteSpace(renderer) && SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>Reads an <c>on|off|auto</c> value (any case, spaces around it ignored): true for
    /// on, false for off, null for auto; false with <paramref name="valid"/> false for anything else.</summary>
    public static bool? Parse(string? value, out bool valid)
    {
        valid = true;
        switch (value?.Trim().ToLowerInvariant())
        {
            case "on":
                return true;
            case "off":
                return false;
            case "auto":
                return null;
            default:
                valid = false;
                return null;
        }
    }

    /// <summary>
    /// The smoothing for a window: the option's value when given (already checked by the command
    /// line), else the environment variable's when it holds a valid one, else by the renderer's
    /// name. A variable set to something else is ignored (with a note in
    /// <paramref name="ignored"/>) rather than stopping the program.
    /// </summary>
    public static EdgeSmoothingKind Choose(string? option, string? environment, string? renderer, out string? ignored)
    {
        ignored = null;
        bool? wanted = null;
        if (!string.IsNullOrWhiteSpace(option))
            wanted = Parse(option, out _);
        else if (!string.IsNullOrWhiteSpace(environment))
        {
            wanted = Parse(environment, out var valid);
            if (!valid)
                ignored = $"{EnvironmentVariable}='{environment}' is not on, off or auto; ignored";
        }
        wanted ??= !IsSoftware(renderer);
        return wanted.Value ? EdgeSmoothingKind.Multisample : EdgeSmoothingKind.EdgeFilter;
    }
}
