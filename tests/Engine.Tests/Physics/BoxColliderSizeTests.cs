/*
 * Checks that a box collider with negative size components has the bounds and ray hits of one with
 * their absolute values.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class BoxColliderSizeTests : WorldTest
{
    [Theory]
    [InlineData(2f, -1f, -0.2f)]
    [InlineData(-2f, 1f, 0.2f)]
    public void Negative_sizes_count_by_magnitude_for_rays_and_bounds(float x, float y, float z)
    {
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(1, 0, 0);
        box.Size = new Vector3(x, y, z);

        Assert.Equal(new Vector3(2, 1, 0.2f), box.Bounds.Size);
        Assert.Equal(new Vector3(1, 0, 0), box.Bounds.Center);
        // The box is 0.2 deep around z = 0, so a ray towards +Z enters at -0.1.
        Assert.True(box.Raycast(new Ray(new Vector3(1.9f, 0.4f, -5), Vector3.UnitZ), out var hit, 10));
        Assert.Equal(-0.1f, hit.Point.Z, 4);
    }
}
