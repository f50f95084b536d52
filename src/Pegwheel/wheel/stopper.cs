using Pegwheel.Engine.Scenes;

namespace Pegwheel.wheel;

#pragma warning disable CS8981 // the app's component names are lower case on purpose
/// <summary>Marks a peg of the disc: the flapper sounds only for objects that carry one.</summary>
public sealed class stopper : Component
{
}
#pragma warning restore CS8981
