namespace Pegwheel.Tests;

/// <summary>Tests that touch class-level state of the app (the wheels, the last piece, the touch
/// dispatcher) run one at a time in this collection and reset that state.</summary>
[CollectionDefinition("static state", DisableParallelization = true)]
public sealed class StaticStateCollection
{
}
