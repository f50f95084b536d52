/*
 * Checks how the `permission` component asks for storage access, first alone in a bare scene and
 * then as placed by the app's own scene builder. Both tests pass a recording fake through
 * `SceneHarness` into the scene's services, run frames, and compare the recorded calls with what
 * should have been asked.
 */
using Pegwheel.Engine.Platform;
using Pegwheel.scene;

namespace Pegwheel.Tests.scene;

public class PermissionTests
{
    /// <summary>
    /// Gives the same answer to each check, even after a request, so a component that asked again
    /// would leave a second entry in the lists.
    /// </summary>
    internal sealed class FakePermissions(bool granted) : IPermissions
    {
        public List<string> Checks { get; } = [];

        public List<string> Requests { get; } = [];

        public bool IsGranted(string permission)
        {
            Checks.Add(permission);
            return granted;
        }

        public void Request(string permission) => Requests.Add(permission);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Start_ReadPermission_IsRequestedOnlyWhenNotGrantedAndNeverAskedAgain(bool granted, int requests)
    {
        var permissions = new FakePermissions(granted);
        var h = new SceneHarness(permissions);
        h.Scene.CreateObject("Permissions").AddComponent<permission>();

        h.Start();
        // `Start` has already run one frame; three more would expose a check or request repeated
        // per frame.
        h.Host.Step(3);

        // The literal pins the permission's text itself, which a comparison with the component's
        // constant would not.
        Assert.Equal(["android.permission.READ_EXTERNAL_STORAGE"], permissions.Checks);
        Assert.Equal(Enumerable.Repeat("android.permission.READ_EXTERNAL_STORAGE", requests), permissions.Requests);
        Assert.Empty(h.Sink.Lines);
    }
}

/// <summary>The permission in the app's own scene.</summary>
[Collection("static state")]
public class PermissionPlacementTests
{
    [Fact]
    public void AppScene_AsksOnTheWheel_WhoseStartReadsThePictures()
    {
        // The built scene touches class-level state, so it is reset before and, in `finally`,
        // after the test even if an assertion fails.
        Pegwheel.Tests.screens.PlayHarness.ResetClassState();
        try
        {
            var permissions = new PermissionTests.FakePermissions(granted: false);
            var h = new SceneHarness(permissions);
            var parts = Pegwheel.content.PegwheelScene.Build(h.Scene);

            h.Start();

            var asking = Assert.Single(h.Scene.FindAll<permission>());
            Assert.Same(parts.Wheel.sceneObject, asking.sceneObject);
            Assert.Equal([permission.ReadExternalStorage], permissions.Requests);
        }
        finally
        {
            Pegwheel.Tests.screens.PlayHarness.ResetClassState();
        }
    }
}
