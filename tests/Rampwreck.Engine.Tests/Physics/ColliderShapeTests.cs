/*
 * Asks a ColliderShape and Jitter2's TransformedShape the same questions and requires equal
 * answers. Cases supplies pairs of names, which Geometry and Placement turn into shapes and
 * transforms inside the test. Support points and centres are compared by their float bits, while
 * masses, inertias and bounding boxes are compared by value.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

/// <summary>
/// A collider's shape places its geometry itself instead of through Jitter2's transformed shape; the bodies must step
/// as they did inside one, so every answer the solver asks of a shape has to come out the same, bit for bit.
/// </summary>
public sealed class ColliderShapeTests
{
    /// <summary>
    /// Names are passed instead of shapes, so each of the 4 x 5 = 20 rows builds its own objects
    /// and shows up readably in the results.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var geometry in new[] { "box", "sphere", "capsule", "hull" })
            foreach (var placement in new[] { "centred", "offset", "turned", "barely turned", "sheared" })
                data.Add(geometry, placement);
        return data;
    }

    /// <summary>
    /// Makes a new shape on each call, so the two sides of a comparison share no instance. An
    /// unknown name falls through to the hull without an error.
    /// </summary>
    static RigidBodyShape Geometry(string name) => name switch
    {
        "box" => new BoxShape(0.6f, 1.7f, 2.3f),
        "sphere" => new SphereShape(0.45f),
        "capsule" => new CapsuleShape(0.3f, 1.1f),
        _ => new PointCloudShape([
            new(-0.5f, 0f, -0.7f), new(0.6f, 0.1f, -0.6f), new(-0.4f, 1.2f, -0.5f), new(0.5f, 0.9f, -0.8f),
            new(-0.6f, 0f, 0.8f), new(0.4f, -0.1f, 0.7f), new(-0.5f, 1.1f, 0.6f), new(0.7f, 1f, 0.5f),
        ]),
    };

    /// <summary>
    /// The last arm, which also takes unknown names, is no rotation: its 0.3 off the diagonal and
    /// its 1.2 and 0.9 on it shear and stretch the geometry.
    /// </summary>
    static (JVector Offset, JMatrix Rotation) Placement(string name) => name switch
    {
        "centred" => (JVector.Zero, JMatrix.Identity),
        "offset" => (new JVector(0.3f, -0.25f, 1.1f), JMatrix.Identity),
        "turned" => (new JVector(-0.4f, 0.2f, 0.05f), Rotation(Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 1.2f))),
        // Within Jitter2's tolerance of the identity, which then ignores the rotation: so must the collider.
        "barely turned" => (new JVector(0.1f, 0f, 0f), Rotation(Quaternion.CreateFromYawPitchRoll(2e-7f, 0f, 0f))),
        _ => (new JVector(0f, 0.5f, 0f), new JMatrix(1f, 0.3f, 0f, 0f, 1.2f, 0f, 0f, 0f, 0.9f)),
    };

    static JMatrix Rotation(Quaternion q) => JMatrix.CreateFromQuaternion(new JQuaternion(q.X, q.Y, q.Z, q.W));

    /// <summary>
    /// Yields 5 x 5 x 5 = 125 unnormalised directions. Both signs of zero are included, so 8 of
    /// them are zero vectors, which shows how ties and degenerate directions are settled.
    /// </summary>
    static IEnumerable<JVector> Directions()
    {
        float[] values = [-1f, -0f, 0f, 0.35f, 1f];
        foreach (float x in values)
            foreach (float y in values)
                foreach (float z in values)
                    yield return new JVector(x, y, z);
    }

    /// <summary>
    /// Float equality takes -0 and 0 as equal; comparing the raw bits tells them apart.
    /// </summary>
    static int[] Bits(JVector v) =>
        [BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_collider_shape_answers_as_jitter2s_transformed_shape_of_the_same_geometry(string geometry, string placement)
    {
        using var host = NewHost();
        var owner = new SceneObject("Owner").AddComponent<SphereCollider>();
        var (offset, rotation) = Placement(placement);
        var shape = new ColliderShape(owner, Geometry(geometry), offset, rotation, 0);
        var reference = new TransformedShape(Geometry(geometry), offset, rotation);

        foreach (var d in Directions())
        {
            shape.SupportMap(d, out var ours);
            reference.SupportMap(d, out var theirs);
            Assert.Equal(Bits(theirs), Bits(ours));
        }

        shape.GetCenter(out var centre);
        reference.GetCenter(out var referenceCentre);
        Assert.Equal(Bits(referenceCentre), Bits(centre));

        shape.CalculateMassInertia(out var inertia, out var com, out float mass);
        reference.CalculateMassInertia(out var referenceInertia, out var referenceCom, out float referenceMass);
        Assert.Equal(referenceMass, mass);
        Assert.Equal(Bits(referenceCom), Bits(com));
        Assert.Equal(referenceInertia, inertia);

        // Bounding boxes only sort pairs for the narrow phase: the same box is enough (a zero may differ in sign).
        var orientations = new[] { JQuaternion.Identity, new JQuaternion(0.2f, -0.5f, 0.1f, 0.84f) };
        foreach (var q0 in orientations)
        {
            // The second orientation has a squared length of 0.04 + 0.25 + 0.01 + 0.7056 = 1.0056,
            // so it must be normalised to be a pure rotation.
            var q = JQuaternion.Normalize(q0);
            var at = new JVector(12.5f, -3f, 0.25f);
            shape.CalculateBoundingBox(q, at, out var box);
            reference.CalculateBoundingBox(q, at, out var referenceBox);
            Assert.Equal(referenceBox.Min, box.Min);
            Assert.Equal(referenceBox.Max, box.Max);
        }
    }
}
