/*
 * Builds the car and bike models by index and checks their geometry, part hierarchy, lamps and
 * styles without driving them. Model tests open a new headless scene first, then call Build and
 * inspect the returned parts; the style tests read only the static tables. Positions follow one
 * convention, with +Z as the front and the ground at height 0. The index lists come from the model
 * counts, so an added model is tested without a change here.
 */
using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Hosting;
using Switchback.Engine.Rendering;

namespace Switchback.Content.Tests.Vehicles;

public sealed class VehicleModelTests
{
    public static TheoryData<int> CarIndexes => [.. Enumerable.Range(0, CarModels.Count)];

    public static TheoryData<int> BikeIndexes => [.. Enumerable.Range(0, BikeModels.Count)];

    /// <summary>
    /// Checked beside the standard layout to show that the wheels follow the layout passed to Build
    /// and not fixed places.
    /// </summary>
    private static readonly CarWheelLayout Wide = new(1.0f, 1.5f, -1.3f, 0.46f, 0.36f, 0.3f);

    [Theory]
    [MemberData(nameof(CarIndexes))]
    public void A_car_has_its_wheels_where_the_layout_says_lamps_at_both_ends_and_meshes_fine_enough_to_dent(int index)
    {
        using var host = new HeadlessHost();
        host.NewScene();
        foreach (var layout in new[] { CarWheelLayout.Standard, Wide })
        {
            var car = CarModels.Build(index, layout);

            Assert.True(car.Root.IsTemplate);
            // Compared without tolerance, so the pivots have to carry the layout's values
            // unchanged.
            Assert.Equal(layout.FrontRight, car.FrontRight.LocalPosition);
            Assert.Equal(layout.FrontLeft, car.FrontLeft.LocalPosition);
            Assert.Equal(layout.RearRight, car.RearRight.LocalPosition);
            Assert.Equal(layout.RearLeft, car.RearLeft.LocalPosition);
            Assert.All(car.Dentable, m => Assert.True(m.SharedMesh!.VertexCount >= 300, $"{m.Name} has {m.SharedMesh.VertexCount} vertices"));
            // The order counts as well as the names: Body comes first, then Cabin.
            Assert.Equal(["Body", "Cabin"], car.Dentable.Select(m => m.Name));

            // Lamps must sit in the outer tenth of the car or beyond: with a half length of 2,
            // headlamps lie past 1.8 and rear lamps behind -1.8.
            var half = car.Style.HalfLength;
            Assert.Equal(2, car.Headlamps.Length);
            Assert.All(car.Headlamps, l => Assert.True(l.Transform.LocalPosition.Z > half * 0.9f));
            Assert.All(car.BrakeLights.Concat(car.ReverseLights), l =>
            {
                Assert.True(l.Transform.LocalPosition.Z < -half * 0.9f);
                // Brake and reverse lights start dark, so a newly built car shows neither.
                Assert.Equal(0f, l.Intensity);
            });
            // Assert.All passes on an empty array, so the counts are what prove that the rear
            // lamps exist.
            Assert.Equal(2, car.BrakeLights.Length);
            Assert.Equal(2, car.ReverseLights.Length);
        }
    }

    [Theory]
    [MemberData(nameof(CarIndexes))]
    public void No_part_of_the_body_reaches_into_a_turning_wheel(int index)
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var layout = CarWheelLayout.Standard;
        var car = CarModels.Build(index, layout);

        foreach (var part in new[] { car.Body, car.Cabin })
        {
            // Mesh vertices are compared directly with wheel positions given relative to the car's
            // root, which holds only while Body and Cabin sit at the root's origin, unrotated and
            // unscaled. Only vertices are tested, not the faces between them.
            foreach (var v in part.SharedMesh!.Vertices)
            {
                foreach (var wheel in new[] { layout.FrontRight, layout.FrontLeft, layout.RearRight, layout.RearLeft })
                {
                    // The wheel is treated as a cylinder lying along X. With a tyre width of 0.2
                    // and a radius of 0.35, a vertex 0.09 to the side and 0.30 from the axle
                    // fails; at 0.12 to the side, or 0.37 from the axle, it passes.
                    var across = MathF.Abs(v.X - wheel.X) < layout.TyreWidth / 2f;
                    var round = MathF.Sqrt(((v.Y - wheel.Y) * (v.Y - wheel.Y)) + ((v.Z - wheel.Z) * (v.Z - wheel.Z)));
                    Assert.False(across && round < layout.Radius + 0.01f, $"{part.Name} vertex {v} lies in the wheel at {wheel}.");
                }
            }
        }
    }

    [Fact]
    public void Every_car_wears_its_own_colour_and_its_own_shape()
    {
        // Comparing with Count catches a repeated paint and also a style table shorter than the
        // number of models.
        Assert.Equal(CarModels.Count, CarModels.Styles.Select(s => s.Paint).Distinct().Count());
        // Shape is the three measures taken together, so two cars may share one or two of them but
        // not all three.
        Assert.Equal(CarModels.Count, CarModels.Styles.Select(s => (s.HalfLength, s.RoofHeight, s.CabinFront)).Distinct().Count());
        Assert.Equal(CarModels.Count, CarModels.Styles.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void A_placed_copy_of_a_car_keeps_its_wheel_pivots_and_lamps()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var car = CarModels.Build(2);

        var copy = SceneObject.Instantiate(car.Root, new Vec3(5f, 0f, 0f), Quat.Identity);

        // The parts are found by name, so renaming a pivot or panel in the model breaks this
        // lookup.
        Assert.NotNull(copy.Transform.Find("WheelFR"));
        Assert.NotNull(copy.Transform.Find("Body")?.SceneObject.GetComponent<MeshFilter>());
        Assert.Equal(4, copy.GetComponentsInChildren<Light>().Length);
    }

    [Theory]
    [MemberData(nameof(BikeIndexes))]
    public void A_bike_stands_on_both_wheels_and_steers_its_front_one(int index)
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var bike = BikeModels.Build(index);

        // The front wheel hangs from the steering pivot and turns with it, while the rear wheel
        // hangs from the root and keeps its line.
        Assert.Same(bike.Steering, bike.FrontWheel.Parent);
        Assert.Same(bike.Root.Transform, bike.RearWheel.Parent);
        var front = bike.FrontWheel.Position;
        var rear = bike.RearWheel.Position;
        Assert.True(front.Z > 0.4f && rear.Z < -0.4f);
        foreach (var wheel in new[] { bike.FrontWheel, bike.RearWheel })
        {
            var bounds = wheel.SceneObject.GetComponentInChildren<MeshFilter>()!.SharedMesh!.Bounds;
            // Axle height less half the tyre's height must be 0 to two decimals: an axle at 0.33
            // needs a tyre 0.66 tall. The mesh bounds are used as they are, so the wheel mesh must
            // not be scaled or tilted under its pivot.
            Assert.Equal(0f, wheel.Position.Y - bounds.Extents.Y, 2);
        }

        Assert.True(bike.Headlamp.Transform.Position.Z > bike.BrakeLight.Transform.Position.Z);
    }

    [Fact]
    public void Every_bike_is_a_different_kind_in_its_own_colour()
    {
        Assert.True(BikeModels.Count >= 4);
        // Kinds may not repeat, so a second bike of an existing kind fails here even in a new
        // colour.
        Assert.Equal(BikeModels.Count, BikeModels.Styles.Select(s => s.Kind).Distinct().Count());
        Assert.Equal(BikeModels.Count, BikeModels.Styles.Select(s => s.Paint).Distinct().Count());
    }
}
