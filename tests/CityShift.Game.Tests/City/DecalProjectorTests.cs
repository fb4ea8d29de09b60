/*
 * Checks what ARDecalProjector finds below it, what it draws again with its material and which
 * space its projection box covers. Each test hangs a projector at height 5, places meshes with
 * colliders under it and runs a frame, in which the projector sweeps and submits its draws. The
 * results are read from the projector's meshes and hitPoint and from the render world's
 * FrameDraws. The constructor installs the physics world first, because the sweep finds objects by
 * their colliders.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.City;

namespace CityShift.Game.Tests.City;

public sealed class DecalProjectorTests : IDisposable
{
    private readonly GameFixture _game = new();

    public DecalProjectorTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _game.Host.Frame();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>A projector 5 m up, its forward axis pointing up, so the box and the sweep go down.</summary>
    private ARDecalProjector Projector(Material? material)
    {
        var obj = _game.Runtime.CreateObject("Projector");
        obj.Position = new Vector3(0, 5, 0);
        obj.Rotation = Euler.ToQuaternion(-90, 0, 0);
        var projector = obj.AddComponent<ARDecalProjector>();
        // From height 5 the box and the sweep reach down 8 units, to Y = -3.
        projector.farClip = 8f;
        projector.ProjectionMaterial = material;
        return projector;
    }

    /// <summary>
    /// Makes a unit box with a collider of the same size. With meshOnCollider false the collider
    /// goes on a child at the same place, so the sweep can hit an object that has no mesh of its
    /// own.
    /// </summary>
    private SceneObject Box(string name, Vector3 at, bool meshOnCollider = true)
    {
        var box = _game.Runtime.CreateObject(name);
        box.Position = at;
        box.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
        if (meshOnCollider)
        {
            box.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        else
        {
            var collider = _game.Runtime.CreateObject(name + "Collider");
            collider.SetParent(box, false);
            collider.AddComponent<BoxCollider>().Size = Vector3.One;
        }

        return box;
    }

    [Fact]
    public void A_box_below_is_found_with_its_top_as_hit_point_and_drawn_again_on_the_decal_layer()
    {
        var material = new Material(Shader.DecalName);
        var projector = Projector(material);
        var box = Box("Crate", new Vector3(0, 0.5f, 0));

        _game.Host.Frame();

        Assert.Equal(box, Assert.Single(projector.meshes).SceneObject);
        // The box is one unit high and centred at 0.5, so its top is at 1.
        Assert.Equal(1f, projector.hitPoint.Y, 3);
        var draw = Assert.Single(RenderWorld.Of(_game.Runtime).FrameDraws);
        Assert.Same(material, draw.Material);
        Assert.Equal(ARDecalProjector.DecalLayer, draw.Layer);
        Assert.Equal(box.LocalToWorldMatrix, draw.Matrix);
        // The material receives the projector's forward axis, which points up, opposite to the way
        // the sweep goes.
        Assert.Equal(new Vector4(Vector3.UnitY, 0), material.GetVector("_ProjectionDirection"), new ApproximateVectors());
    }

    [Fact]
    public void A_triangle_mesh_below_gives_its_surface_as_hit_point()
    {
        var projector = Projector(new Material(Shader.DecalName));
        var ground = _game.Runtime.CreateObject("Ground");
        ground.Position = new Vector3(0, 0.2f, 0);
        ground.AddComponent<MeshFilter>().Primitive = PrimitiveType.Plane;
        var mesh = ground.AddComponent<MeshCollider>();
        mesh.Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) };
        // Two triangles make a 10 by 10 square, wound so that the cross product of their edges
        // points up towards the projector. The object is raised by 0.2, which is the expected hit
        // height.
        mesh.Indices = new[] { 0, 1, 2, 0, 2, 3 };

        _game.Host.Frame();

        Assert.Equal(ground, Assert.Single(projector.meshes).SceneObject);
        Assert.Equal(0.2f, projector.hitPoint.Y, 3);
    }

    [Fact]
    public void A_collider_on_a_child_of_the_mesh_is_not_found()
    {
        var projector = Projector(new Material(Shader.DecalName));
        Box("Crate", new Vector3(0, 0.5f, 0), meshOnCollider: false);

        _game.Host.Frame();

        Assert.Empty(projector.meshes);
        Assert.Empty(RenderWorld.Of(_game.Runtime).FrameDraws);
    }

    [Fact]
    public void Without_a_material_it_neither_sweeps_nor_draws_and_keeps_what_it_found_last()
    {
        var projector = Projector(new Material(Shader.DecalName));
        var box = Box("Crate", new Vector3(0, 0.5f, 0));
        // This frame fills the list while a material is set. The box is then moved 40 units away,
        // so finding it still listed shows that no new sweep has run.
        _game.Host.Frame();
        projector.ProjectionMaterial = null;
        box.Position = new Vector3(40, 0.5f, 0);

        _game.Host.Frames(2);

        Assert.Equal(box, Assert.Single(projector.meshes).SceneObject);
        Assert.Empty(RenderWorld.Of(_game.Runtime).FrameDraws);
    }

    /// <summary>
    /// The box is one unit wide and runs from Y = 5 down to -3, so 0.45 to the side is inside and
    /// 0.6 is not, and -3.5 lies half a unit past the far end.
    /// </summary>
    [Theory]
    [InlineData(0, 4.9f, 0, true)]    // 0.1 behind the forward axis: the near end
    [InlineData(0, 1f, 0, true)]      // 4 behind
    [InlineData(0.45f, 1f, 0.45f, true)]
    [InlineData(0.6f, 1f, 0, false)]  // beyond half the side
    [InlineData(0, 6f, 0, false)]     // ahead of the projector
    [InlineData(0, -3.5f, 0, false)]  // past the far end
    public void The_projection_box_lies_behind_the_forward_axis(float x, float y, float z, bool inside)
    {
        var projector = Projector(null);

        var p = Vector4.Transform(new Vector4(x, y, z, 1), projector.GetProjectionMatrixToLocal);

        // After the divide by W, a point is inside when X and Y lie within -1 to 1 and Z within 0
        // to 1. The small margin keeps rounding from rejecting points on the border.
        var q = new Vector3(p.X, p.Y, p.Z) / p.W;
        var within = MathF.Abs(q.X) <= 1.0001f && MathF.Abs(q.Y) <= 1.0001f && q.Z >= -0.0001f && q.Z <= 1.0001f;
        Assert.Equal(inside, within);
        Assert.Equal(Vector3.UnitY.Y, projector.GetProjectionDirection.Y, 5);
    }

    private sealed class ApproximateVectors : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Vectors that compare as equal may differ in their bits, so they all share one hash code;
        /// hashing the components could break the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
