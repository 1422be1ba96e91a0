/*
 * Checks how a breakable object swaps its model for parts and sheds them hit by hit. Build makes a
 * root with one intact model followed by inactive parts, and the share per hit is fixed at
 * creation from the part count and objectPower. GetHit then moves that many parts from the front
 * of destroyParticles to the loose state until the list is empty.
 */
namespace Game.Tests;

public class DestructableTests
{
    private static (World w, Destructable d, SceneObject model) Build(int parts, float objectPower)
    {
        var w = new World(new Services());
        w.BeginBuild();
        var root = w.CreateObject("Crate");
        root.AddComponent<BoxCollider>().isTrigger = true;
        var model = root.CreateChild("Intact");
        for (int i = 0; i < parts; i++)
        {
            var part = root.CreateChild("Part" + i);
            part.transform.localPosition = new Vector3(i * 0.1f, 0f, 0f);
            part.SetActive(false);
        }
        var d = root.AddComponent<Destructable>();
        // The share per hit is worked out from this value, so it is set before EndBuild.
        d.objectPower = objectPower;
        w.EndBuild();
        return (w, d, model);
    }

    /// <summary>
    /// Shed parts remain children of the object, so counting its loose children gives the total
    /// over all hits.
    /// </summary>
    private static int Loose(Destructable d) => d.transform.Children.Count(t => LoosePiece.IsLoose(t.sceneObject));

    [Fact]
    public void At_creation_the_parts_take_the_model_place()
    {
        var (_, d, model) = Build(12, 3f);
        Assert.False(model.activeSelf);
        Assert.Equal(12, d.particleCount);
        Assert.Equal(12, d.destroyParticles.Count);
        Assert.All(d.destroyParticles, p => Assert.True(p.activeSelf));
        Assert.Equal("Part0", d.destroyParticles[0].name);
    }

    /// <summary>
    /// The share is a whole number, and objectPower loses its fraction before the division: 12
    /// parts at 3.9 give 12 / 3 = 4, not 3. A power below 1, or more power than parts, gives a
    /// share of 0, and hits then shed nothing.
    /// </summary>
    [Theory]
    [InlineData(12, 3f, 4, new[] { 4, 8, 12, 12 })]
    [InlineData(12, 3.9f, 4, new[] { 4, 8, 12, 12 })]
    // Fewer parts left than one hit's share: the hit sheds what is left and nothing reads past the list.
    [InlineData(10, 3f, 3, new[] { 3, 6, 9, 10, 10 })]
    [InlineData(5, 2f, 2, new[] { 2, 4, 5, 5 })]
    [InlineData(6, 0.5f, 0, new[] { 0, 0 })]
    [InlineData(3, 5f, 0, new[] { 0 })]
    public void Each_hit_sheds_its_share_in_list_order(int parts, float objectPower, int perHit, int[] looseAfterHits)
    {
        var (_, d, _) = Build(parts, objectPower);
        Assert.Equal(perHit, d.destroyAmount);
        for (int i = 0; i < looseAfterHits.Length; i++)
        {
            d.GetHit();
            Assert.Equal(looseAfterHits[i], Loose(d));
            Assert.Equal(parts - looseAfterHits[i], d.destroyParticles.Count);
        }
        // Child 0 is the intact model, so child 1 is Part0, the first part to be shed; it must
        // have been given a sphere collider.
        if (looseAfterHits[^1] > 0)
            Assert.NotNull(d.transform.GetChild(1).sceneObject.GetComponent<SphereCollider>());
    }
}
