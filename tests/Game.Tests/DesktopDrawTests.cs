using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>The desktop backend's choice of what to send to the driver (no window needed).</summary>
[Collection("world")]
public sealed class DesktopDrawTests : IDisposable
{
    public DesktopDrawTests() => World.Reset();

    public void Dispose() => World.Reset();

    // a unit box at the position, seen by a camera at the origin looking along +Z (60 degrees square, near 0.3, far 100)
    [Theory]
    [InlineData(0, 0, 5, false)]
    [InlineData(3.2f, 0, 5, false)]     // straddles the right edge
    [InlineData(0, -3.2f, 5, false)]    // straddles the bottom edge
    [InlineData(0, 0, 0, false)]        // round the eye, through the near plane
    [InlineData(0, 0, 100, false)]      // straddles the far plane
    [InlineData(20, 0, 5, true)]
    [InlineData(-20, 0, 5, true)]
    [InlineData(0, 20, 5, true)]
    [InlineData(0, -20, 5, true)]
    [InlineData(0, 0, -5, true)]        // behind the camera
    [InlineData(0, 0, 200, true)]       // beyond the far plane
    public void A_mesh_is_left_out_only_when_its_box_is_wholly_outside_the_view(float x, float y, float z, bool outside)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60; cam.Aspect = 1; cam.NearClipPlane = 0.3f; cam.FarClipPlane = 100;
        var mesh = new GpuMesh { Min = new Vector3(-0.5f), Max = new Vector3(0.5f) };
        var mvp = Matrix4x4.CreateTranslation(x, y, z) * cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        Assert.Equal(outside, DesktopBackend.OutsideView(mesh, mvp));
    }

    [Fact]
    public void A_mesh_without_a_box_is_never_left_out()
    {
        var mvp = Matrix4x4.CreateTranslation(0, 0, -50);
        Assert.False(DesktopBackend.OutsideView(new GpuMesh { Min = new Vector3(float.PositiveInfinity), Max = new Vector3(float.NegativeInfinity) }, mvp));
        Assert.False(DesktopBackend.OutsideView(new GpuMesh { Min = new Vector3(float.NaN), Max = new Vector3(float.NaN) }, mvp));
    }
}
