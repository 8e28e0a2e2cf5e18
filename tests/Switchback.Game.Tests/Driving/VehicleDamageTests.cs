/*
 * Checks how VehicleDamage turns contacts into dents, a crash sound and recorded hit data.
 * DentableCar builds a car around a known vertex grid and hands back a copy of the undented
 * vertices, so a test hits the car and then compares the two arrays. Hits arrive in three ways:
 * through simulated collisions, through Impact with chosen vectors, or through OnMeshForce. Tests
 * that simulate driving let the car settle first, so that the hit starts from a car at rest.
 */
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Game.Driving;

namespace Switchback.Game.Tests.Driving;

public sealed class VehicleDamageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// no case sees another's cars, walls or playing sounds.
    /// </summary>
    private readonly DrivingWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A car with a dentable body (a grid of vertices over its box) and a long crash sound.</summary>
    private (VehicleControl Car, VehicleDamage Damage, Mesh Body, Vec3[] Original) DentableCar(Vec3 position)
    {
        // Assigned inside the callback, because the shell has to be attached while PlaceCar is
        // still assembling the car.
        MeshFilter? filter = null;
        var car = _world.PlaceCar(c =>
        {
            var shell = new SceneObject("Shell");
            shell.Transform.SetParent(c.Transform, worldPositionStays: false);
            var mesh = new Mesh("Shell");
            var points = new List<Vec3>();
            // Each upper bound lies 0.01 past the last wanted value, so rounding in the repeated
            // float additions can't drop the final row. The grid has 7 x 5 x 17 = 595 vertices.
            for (var x = -0.9f; x <= 0.91f; x += 0.3f)
            {
                for (var y = 0.1f; y <= 0.91f; y += 0.2f)
                {
                    for (var z = -2f; z <= 2.01f; z += 0.25f)
                    {
                        points.Add(new Vec3(x, y, z));
                    }
                }
            }

            mesh.Vertices = [.. points];
            filter = shell.AddComponent<MeshFilter>();
            filter.SharedMesh = mesh;
            var damage = c.SceneObject.AddComponent<VehicleDamage>();
            var sound = c.SceneObject.AddComponent<AudioSource>();
            sound.PlayOnAwake = false;
            // 40000 samples at 8000 a second last five seconds. The length matters because tests
            // read IsPlaying after the simulation has run on, and a playing crash sound also holds
            // off further dents.
            sound.Clip = AudioClip.Create("crash", 8000 * 5, 1, 8000);
            damage.crashSound = sound;
        }, position);

        var damage = car.GetComponent<VehicleDamage>()!;
        // Single throws unless the damage component has collected exactly one filter. The mesh is
        // read back through that filter, so the tests watch the mesh the damage works on.
        var body = damage.meshfilters.Single()!.Mesh!;
        // Cloned so that the reference copy keeps its values even if the vertex array is changed
        // in place.
        return (car, damage, body, (Vec3[])body.Vertices.Clone());
    }

    [Fact]
    public void Set_up_dents_every_mesh_of_the_car_when_no_list_is_given()
    {
        var (_, damage, _, _) = DentableCar(new Vec3(0f, 0.45f, 0f));
        Assert.Single(damage.meshfilters);
        // This is a squared distance: 0.25 means that a dent reaches 0.5 units from the contact.
        Assert.Equal(0.25f, damage.sqrDemRange);
    }

    [Fact]
    public void Driving_into_a_wall_dents_the_front_and_plays_the_crash_sound()
    {
        var wall = new SceneObject("Wall");
        // The wall's near face is at z = 8 - 0.25 = 7.75 and the shell's front row at z = 2, so at
        // 14 units a second the car needs roughly 0.4 seconds to arrive.
        wall.Transform.Position = new Vec3(0f, 1f, 8f);
        wall.AddComponent<BoxCollider>().Size = new Vec3(10f, 2f, 0.5f);
        var (car, damage, body, original) = DentableCar(new Vec3(0f, 0.45f, 0f));
        damage.impactDirManipulator = 1f; // dents go in towards the car's centre line
        _world.Settle(0.5f);

        car.myRigidbody!.Velocity = new Vec3(0f, 0f, 14f);
        _world.Run(60);

        Assert.True(damage.crashSound!.IsPlaying);
        Assert.True(damage.colStrength > 0f);
        // Shifts of up to a thousandth of a unit count as unmoved, which keeps rounding noise out
        // of the list.
        var moved = Enumerable.Range(0, original.Length).Where(i => Vec3.Distance(body.Vertices[i], original[i]) > 1e-3f).ToList();
        Assert.NotEmpty(moved);
        // With a reach of 0.5 from the nose at z = 2, the rows at 1.5, 1.75 and 2 may move. The
        // limit of 1.4 admits those and rejects the next row at 1.25.
        Assert.All(moved, i => Assert.True(original[i].Z > 1.4f, "only the nose is dented"));
        Assert.All(moved, i => Assert.True(body.Vertices[i].Z < original[i].Z));
        Assert.True(moved.Max(i => original[i].Z - body.Vertices[i].Z) > 0.1f);
    }

    [Fact]
    public void A_hit_within_one_unit_of_the_car_origin_plays_no_sound_and_dents_nothing()
    {
        var (car, damage, body, original) = DentableCar(new Vec3(0f, 0.45f, 0f));
        _world.Settle(0.5f);

        // A crate dropped on the roof right above the origin.
        var crate = new SceneObject("Crate");
        // The crate is 0.4 high, so its underside starts 1.4 above the car's origin, clear of the
        // shell's top row at 0.9.
        crate.Transform.Position = car.Transform.Position + new Vec3(0f, 1.6f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vec3(0.4f, 0.4f, 0.4f);
        crate.AddComponent<Rigidbody>().Mass = 200f;
        crate.GetComponent<Rigidbody>()!.Velocity = new Vec3(0f, -8f, 0f);
        _world.Run(30);

        // Confirms the premise of the test: a contact farther out would fall under the other rule,
        // and the two checks below would then say nothing about near hits.
        Assert.True(damage.colPointToMe.Magnitude <= 1f, $"the roof contact lies within 1 unit ({damage.colPointToMe})");
        Assert.False(damage.crashSound!.IsPlaying);
        Assert.Equal(original, body.Vertices);
    }

    // A side hit on a car standing at (0, 0.45, 0): the contact lies `reach` to its right, the normal
    // points back into the car, and the other side closes at 20 sideways and 5 upwards.
    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.001f, true)]
    [InlineData(0.6f, false)]
    public void Only_a_hit_more_than_one_unit_from_the_car_origin_sounds_and_dents(float reach, bool dents)
    {
        var (car, damage, body, original) = DentableCar(new Vec3(0f, 0.45f, 0f));
        var origin = car.Transform.Position;
        var point = origin + new Vec3(reach, 0f, 0f);

        // The arguments are the closing velocity, the world contact point and the contact normal.
        // Calling Impact directly fixes the distance exactly, which a simulated collision could
        // not do at the 1 versus 1.001 boundary.
        damage.Impact(new Vec3(-20f, 5f, 0f), point, new Vec3(-1f, 0f, 0f));

        // The upward part counts a tenth: |(-20, 0.5, 0)|, all of it along the normal.
        var strength = new Vec3(-20f, 0.5f, 0f).Magnitude;
        Assert.Equal(strength, damage.colStrength, 4);
        // Strength and offset are recorded for near hits too. The offset's length equals the
        // reach, and the comparison with 1 is strict: 1 stays silent while 1.001 dents.
        Assert.Equal(origin - point, damage.colPointToMe);
        Assert.Equal(dents, damage.crashSound!.IsPlaying);
        Assert.Equal(dents, !original.AsSpan().SequenceEqual(body.Vertices));
        if (dents)
        {
            Assert.Equal(strength / 200f, damage.crashSound.Volume, 5);

            // The nearest vertex moves by strength ÷ 50 of the largest move, less for its distance.
            var nearest = new Vec3(0.9f, 0.1f, 0f);
            // Matched with a tolerance because the grid coordinates carry accumulated rounding. If
            // nothing matched, the index would be -1 and the next line would throw.
            var i = Array.FindIndex(original, v => Vec3.Distance(v, nearest) < 1e-4f);
            var sqr = (car.Transform.TransformPoint(original[i]) - point).SqrMagnitude;
            // For reach 1.001 on an unrotated car, the vertex is 0.101 beside and 0.1 above the
            // contact, so sqr is about 0.0202. The move is then 0.4001 x (1 - 0.0808), about
            // 0.368.
            var expected = strength / 50f * (1f - (sqr / 0.25f));
            Assert.Equal(expected, Vec3.Distance(original[i], body.Vertices[i]), 4);
        }
    }

    [Fact]
    public void A_hit_while_the_crash_sound_plays_leaves_no_dent()
    {
        var (car, damage, body, original) = DentableCar(new Vec3(0f, 0.45f, 0f));
        damage.crashSound!.Play();
        // At 1.1 units the hit is far enough out to dent, so only the sound already playing can
        // explain the untouched mesh.
        damage.Impact(new Vec3(-20f, 0f, 0f), car.Transform.Position + new Vec3(1.1f, 0f, 0f), new Vec3(-1f, 0f, 0f));
        Assert.Equal(original, body.Vertices);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_car_can_be_dented_by_hand_in_either_direction_mode(float manipulator)
    {
        var (car, damage, body, original) = DentableCar(new Vec3(0f, 0.45f, 0f));
        damage.impactDirManipulator = manipulator;
        // The contact is chosen in car space and converted, because OnMeshForce takes a world
        // position.
        var side = car.Transform.TransformPoint(new Vec3(1.1f, 0.9f, 0f));
        damage.OnMeshForce(new Vec4(side.X, side.Y, side.Z, 1f));

        // This vertex lies 0.2 inward of the contact and 0.2 below it. Its squared distance of
        // 0.08 is within the 0.25 reach, and the diagonal offset lets the Y push tell the two
        // modes apart.
        var i = Array.FindIndex(original, v => v == new Vec3(0.9f, 0.7f, 0f) || Vec3.Distance(v, new Vec3(0.9f, 0.7f, 0f)) < 1e-4f);
        var push = body.Vertices[i] - original[i];
        Assert.True(push.X < 0f, "pushed into the car");
        if (manipulator == 1f)
        {
            // At 1 the push goes straight towards the centre line, so height is unchanged; at 0 it
            // follows the line from contact to vertex, inward and down.
            Assert.Equal(0f, push.Y, 4);
        }
        else
        {
            Assert.True(push.Y < 0f, "pushed away from the contact above it");
        }
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.05f)]
    public void Many_full_force_hits_in_one_place_leave_a_dent_no_deeper_than_a_share_of_the_body(float share)
    {
        var (car, damage, body, original) = DentableCar(new Vec3(0f, 0.45f, 0f));
        damage.maxDentShare = share;
        // The point is 0.05 in front of the vertex at (0, 0.5, 2), so that vertex takes nearly the
        // full force of each hit.
        var nose = car.Transform.TransformPoint(new Vec3(0f, 0.5f, 2.05f));
        for (var k = 0; k < 30; k++)
        {
            damage.OnMeshForce(nose, 1f);
        }

        // The shell is 4 units long, its largest extent.
        var deepest = Enumerable.Range(0, original.Length).Max(i => Vec3.Distance(original[i], body.Vertices[i]));
        // Checks equality, not just an upper bound: the thirty hits must reach the cap and stop
        // there. A share of 0.1 gives 0.4 units and 0.05 gives 0.2.
        Assert.Equal(share * 4f, deepest, 3);
    }
}
