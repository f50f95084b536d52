using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.wheel;

#pragma warning disable CS8981 // the app's component names are lower case on purpose
/// <summary>
/// The pointer-line detector on a sector's divider: when the pointer's collider named exactly
/// "dummy" enters its trigger, the sector of the board it stands on becomes the sector at the
/// pointer (<see cref="Piece._LastPiece"/>) and the lights take that sector's colour. Called by
/// the physics step, on the main thread.
/// </summary>
public sealed class lineDetect : Component
{
    /// <summary>Lights tinted with the reported sector's colour, in order. Set by scene data; may be empty.</summary>
    public Light[] lights = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!string.Equals(other.name, "dummy", StringComparison.Ordinal))
            return;
        if (Scene.Application.isDevelopment)
            Log.Info("lineDetect.Triggered " + name);
        // The detector must stand directly on a sector board; anywhere else is a scene set-up
        // fault, and it must not wipe out the sector already reported.
        if (sceneObject.parent?.GetComponent<Piece>() is not { } piece)
        {
            Log.Error("lineDetect " + name + " is not on a sector board");
            return;
        }
        Piece._LastPiece = piece;
        foreach (var light in lights)
        {
            if (light.IsAlive())
                light.color = piece._Color;
        }
    }
}
#pragma warning restore CS8981
