/*
 * Checks the pooler as a ring of ready-made copies that are handed out in turn and never used up.
 * The helper builds a pooler with a single entry and steps one frame, because the copies are made
 * on the first frame and not when the component is added. The tests then spawn past the ring's
 * size, look at what a reused copy keeps, and provoke the two failures. The last test runs the
 * same checks of presence over the level's own pool.
 */
namespace Game.Tests;

public class ObjectPoolerTests
{
    private static (TestWorld tw, ObjectPooler pooler) PoolOf(int size, string key = "Thing")
    {
        var tw = TestWorld.Empty();
        var template = new Template("Thing", root => root.CreateChild("Model"));
        var obj = tw.World.CreateObject("Pool");
        var pooler = obj.AddComponent<ObjectPooler>();
        // The entry has to be added before the step below, since that first frame reads the list
        // to fill the rings.
        pooler.pools.Add(new Pool(key, template, size));
        tw.Step();
        return (tw, pooler);
    }

    [Fact]
    public void First_frame_makes_every_copy_inactive_under_the_pooler()
    {
        var (_, pooler) = PoolOf(3);
        var queue = pooler.poolDictionary!["Thing"];
        Assert.Equal(3, queue.Count);
        Assert.All(queue, c => { Assert.False(c.activeSelf); Assert.Same(pooler.transform, c.transform.parent); });
        Assert.Same(pooler, ObjectPooler.In(pooler.world));
    }

    [Fact]
    public void Four_spawns_from_a_ring_of_three_reuse_the_first_copy_at_the_fourth_place()
    {
        // With copies A, B and C the four spawns return A, B, C, A, so the first and fourth
        // results are one object, now standing at x = 3.
        var (_, pooler) = PoolOf(3);
        var spawned = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
            spawned.Add(pooler.SpawnFromPool("Thing", new Vector3(i, 0f, 0f), Quaternion.Identity));
        Assert.Equal(3, spawned.Take(3).Distinct().Count());
        Assert.Same(spawned[0], spawned[3]);
        Assert.Equal(new Vector3(3f, 0f, 0f), spawned[3].transform.position);
        Assert.True(spawned[3].activeSelf);
        // Spawning never removes a copy from its ring.
        Assert.Equal(3, pooler.poolDictionary!["Thing"].Count);
    }

    [Fact]
    public void Spawn_sets_the_world_rotation_and_only_touches_active_flag_and_placement()
    {
        var (_, pooler) = PoolOf(1);
        var a = pooler.SpawnFromPool("Thing", Vector3.One, Quaternion.Identity);
        // The scale is changed between two spawns of the only copy. It must still be 2 afterwards,
        // so callers that alter a copy have to restore it themselves.
        a.transform.localScale = new Vector3(2f);
        var rot = MathUtil.Euler(0f, 90f, 0f);
        var b = pooler.SpawnFromPool("Thing", Vector3.Zero, rot);
        Assert.Same(a, b);
        Assert.Equal(new Vector3(2f), b.transform.localScale);
        Assert.True(Quaternion.Dot(rot, b.transform.rotation) > 0.9999f);
    }

    [Fact]
    public void A_key_without_an_entry_is_an_error_that_names_the_key()
    {
        var (_, pooler) = PoolOf(2);
        var ex = Assert.Throws<KeyNotFoundException>(() => pooler.SpawnFromPool("Nope", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("'Nope'", ex.Message);
        // A size of zero leaves the key present with an empty ring, which is a different exception
        // from an unknown key.
        var (_, empty) = PoolOf(0);
        var ex2 = Assert.Throws<InvalidOperationException>(() => empty.SpawnFromPool("Thing", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("'Thing'", ex2.Message);
    }

    [Fact]
    public void The_level_pool_has_an_entry_with_copies_for_every_key()
    {
        var tw = TestWorld.Empty();
        var pool = TestWorld.Spawn(tw.World, "ObjectPool", Vector3.Zero).GetComponent<ObjectPooler>()!;
        tw.Step();
        foreach (var key in ObjectPooler.Keys)
        {
            Assert.True(pool.poolDictionary!.TryGetValue(key, out var q), key);
            Assert.True(q!.Count > 0, key);
            var copy = pool.SpawnFromPool(key, Vector3.Zero, Quaternion.Identity);
            ObjectPooler.PlayAll(copy);
        }
        // Thirty more frames let whatever was started on the copies run, so an error raised later
        // is caught too.
        tw.Step(30);
        tw.AssertNoErrors();
    }
}
