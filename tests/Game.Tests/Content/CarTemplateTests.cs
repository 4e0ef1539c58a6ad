/*
 * Checks the car templates that the skin table describes: each skin's prefab has the parts
 * PlayerMovement refers to, starts in its first form and keeps within a triangle budget. It also
 * checks that skins can be told apart and that the preview shows one chosen car while turning. The
 * tests that need live objects boot a host through TestGame, and the comparison of styles reads
 * the table alone.
 */
using Tovimo.Engine;
using Tovimo.Engine.Physics;
using Tovimo.Engine.Render;

namespace Game.Tests.Content;

public class CarTemplateTests
{
    /// <summary>Low-poly budget of one visible form: shell, frame and the four wheels (and rotors).</summary>
    private const int TriangleBudget = 600;

    [Fact]
    public void EverySkin_IsARegisteredCar_WithAllItsParts_AndStaysLowPoly()
    {
        using var host = TestGame.Boot();
        // A saved skin index is a row of the table: the shipped rows keep their order.
        Assert.Equal(["Compact", "Sports", "Pickup", "Taxi", "Cruiser", "Van"], CarTemplates.Skins.Select(s => s.Name));
        // The manager keeps one bought flag per skin, so a new row in the table needs a new slot
        // there too.
        Assert.Equal(CarTemplates.Skins.Length, GameManager.Instance!.skinBought.Length);
        Assert.Equal(CarTemplates.Skins.Length, CarTemplates.Skins.Select(s => s.Name).Distinct().Count());
        foreach (var style in CarTemplates.Skins)
        {
            var car = host.Instantiate<PlayerMovement>(host.Templates.Find(CarTemplates.PathOf(style)))!;
            Assert.Equal("Player", car.Tag);
            Assert.NotNull(car.rb);
            Assert.Equal(CollisionDetectionMode.Continuous, car.rb!.CollisionDetection);
            Assert.Equal(3, car.carType.Length);
            Assert.Equal(3, car.skinnedMesh.Length);
            Assert.True(car.carBody.Length >= 2);
            Assert.All(car.carType.Concat(car.skinnedMesh), o => Assert.NotNull(o));
            // A fresh car shows form 0 only; the other two forms and all the skinned meshes start
            // hidden.
            Assert.True(car.carType[0].ActiveSelf && !car.carType[1].ActiveSelf && !car.carType[2].ActiveSelf);
            Assert.All(car.skinnedMesh, m => Assert.False(m.ActiveSelf));
            Assert.NotEmpty(car.trail);
            Assert.NotEmpty(car.smoke);
            Assert.False(car.finishTrail!.ActiveSelf);
            Assert.False(car.crashCollider!.SceneObject.ActiveSelf);
            Assert.False(car.missiles!.SceneObject.ActiveSelf);
            Assert.NotNull(car.centerMass);
            Assert.NotNull(car.transformCar);

            foreach (var form in car.carType)
            {
                // Forms 1 and 2 are inactive here, so inactive children must be included for their
                // triangles to be counted. The lower bound of 100 catches a form with hardly any
                // mesh.
                int triangles = form.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Sum(r => r.Mesh!.TriangleCount);
                Assert.InRange(triangles, 100, TriangleBudget);
            }
            SceneObject.Destroy(car.SceneObject);
        }
    }

    [Fact]
    public void Skins_DifferInShapeAndColour()
    {
        var styles = CarTemplates.Skins;
        Assert.Equal(styles.Length, styles.Select(s => s.Body).Distinct().Count());
        // Body colour alone is not enough: the combination of length, total height and extra must
        // differ between any two skins as well.
        Assert.Equal(styles.Length, styles.Select(s => (s.Length, s.BodyHeight + s.CabinHeight, s.Extra)).Distinct().Count());
    }

    [Fact]
    public void Preview_ShowsTheChosenSkinOnly_AndTurns()
    {
        using var host = TestGame.Boot();
        var preview = host.Instantiate<CarPreview>(host.Templates.Find(CarTemplates.PREVIEW_PATH))!;
        Assert.Equal(CarTemplates.Skins.Length, preview.objCars.Length);
        preview.SetCarSkin(3);
        Assert.Equal([false, false, false, true, false, false], preview.objCars.Select(o => o.ActiveSelf));
        float before = preview.Transform.EulerAngles.Y;
        host.RunFor(1);
        // DeltaAngle takes the shortest signed turn, so passing 360 does no harm: from 340 to 30
        // gives 50, inside the range.
        Assert.InRange(GameMath.DeltaAngle(before, preview.Transform.EulerAngles.Y), 45f, 55f);
    }
}
