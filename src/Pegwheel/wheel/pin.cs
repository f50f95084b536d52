using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using static System.FormattableString;

namespace Pegwheel.wheel;

#pragma warning disable CS8981 // the app's component names are lower case on purpose
/// <summary>
/// The flapper at the pointer. Pegs that strike its body sound, each strike by a peg other than
/// the last one playing one of that peg's sound sources; a sector volume its trigger enters
/// becomes the sector at the pointer (<see cref="Piece._LastPiece"/>). Both hooks are called by
/// the physics step, on the main thread.
/// </summary>
public sealed class pin : Component
{
    /// <summary>The peg collider that struck the flapper last; kept across spins and rebuilds and
    /// only ever compared.</summary>
    public Collider? lastCollider;

    bool warnedSilentPeg_;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (Scene.Application.isDevelopment)
            Log.Info(Invariant($"Enter {collision.contacts[0].thisCollider.name} {other.name} {collision.impulse.Length()}"));
        if (other.GetComponent<stopper>() is null)
            return;
        if (other == lastCollider)
            return;
        var sources = other.GetComponents<AudioSource>();
        if (sources.Count > 0)
            sources[Scene.Random.Range(0, sources.Count)].Play();
        else if (!warnedSilentPeg_)
        {
            // Scene data gives every peg a sound; say so once rather than on every strike.
            warnedSilentPeg_ = true;
            Log.Error("Peg " + other.name + " has no sound source");
        }
        lastCollider = other;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<Piece>() is not { } piece)
            return;
        if (Scene.Application.isDevelopment)
            Log.Info("Pin.Triggered " + other.name);
        Piece._LastPiece = piece;
    }
}
#pragma warning restore CS8981
