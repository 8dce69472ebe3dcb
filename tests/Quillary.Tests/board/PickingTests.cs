/*
 * Checks ray against box picking with a unit cube five units ahead, turned, stretched, behind the
 * ray and around its start. Expected distances follow from the cube's half size of 0.5.
 */
using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;

namespace Quillary.Tests.Board;

public sealed class PickingTests
{
    private static readonly Bounds Unit = new(new Vector3(-0.5f), new Vector3(0.5f));

    [Theory]
    [InlineData(0f, 0f, true, 4.5f)]
    [InlineData(0.45f, 0f, true, 4.5f)]
    [InlineData(0.55f, 0f, false, 0f)]
    [InlineData(0f, 45f, true, 4.2928934f)]  // a corner turned towards the ray
    [InlineData(0.6f, 45f, true, 4.8928933f)] // outside the unturned box, inside the turned one
    public void A_ray_meets_a_turned_box_where_its_faces_are(float offsetX, float yaw, bool hit, float distance)
    {
        Matrix4x4 place = Matrix4x4.CreateFromQuaternion(MathX.FromEuler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(0f, 0f, 5f);
        var ray = new Ray(new Vector3(offsetX, 0f, 0f), Vector3.UnitZ);
        // Unturned, the near face lies at 5 - 0.5 = 4.5. Turned by 45 degrees, the corner reaches
        // out √0.5 ≈ 0.7071, giving 4.2929, and at offset 0.6 the slanted face lies 0.6 further
        // back, at 4.8929.
        Assert.Equal(hit, Picking.RayBox(ray, place, Unit, out float d));
        if (hit) Assert.Equal(distance, d, 3);
    }

    [Fact]
    public void Scale_stretches_the_box_and_a_box_behind_the_ray_is_missed()
    {
        Matrix4x4 wide = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, 5f);
        // Four times the width puts the side at 2, so a ray at 1.9 still hits.
        Assert.True(Picking.RayBox(new Ray(new Vector3(1.9f, 0f, 0f), Vector3.UnitZ), wide, Unit, out _));
        Assert.False(Picking.RayBox(new Ray(Vector3.Zero, -Vector3.UnitZ), wide, Unit, out _));
        // A ray that starts inside the box counts as a hit at distance 0.
        Assert.True(Picking.RayBox(new Ray(new Vector3(0f, 0f, 5f), Vector3.UnitX), wide, Unit, out float inside));
        Assert.Equal(0f, inside);
    }
}
