using System.Collections;
using System.Reflection;

namespace Game.Tests;

/// <summary>
/// Two worlds in one process share nothing they made or read: each registry's templates have looks of
/// their own, each world reads its own documents folder into a cache of its own, and each world makes
/// its own number texts.
/// </summary>
public class WorldIsolationTests
{
    private static readonly Type[] LookTypes = { typeof(Material), typeof(Sprite), typeof(Texture), typeof(Mesh) };

    [Fact]
    public void Two_registries_build_every_template_with_looks_of_their_own()
    {
        var a = Looks(GameSetup.Register(new TemplateRegistry()));
        var b = Looks(GameSetup.Register(new TemplateRegistry()));
        // Looks the engine itself shares (its primitive meshes, the default material) are the same for everyone.
        var engine = EngineLooks();
        a.ExceptWith(engine);
        b.ExceptWith(engine);
        Assert.True(a.Count > 100, $"only {a.Count} looks found: the walk below misses the templates' materials");
        var shared = a.Intersect(b, ReferenceEqualityComparer.Instance).Select(o => $"{o.GetType().Name} {Name(o)}").ToList();
        Assert.True(shared.Count == 0, "made once and seen by both registries: " + string.Join(", ", shared));
    }

    [Fact]
    public void Two_worlds_read_their_own_documents_folders_into_caches_of_their_own()
    {
        var dirA = Directory.CreateTempSubdirectory("volleyrun-docs-a-").FullName;
        var dirB = Directory.CreateTempSubdirectory("volleyrun-docs-b-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dirA, GameDocuments.VarilPowersFile), "{\"varilPowers\": [1, 2, 3]}");
            File.WriteAllText(Path.Combine(dirB, GameDocuments.VarilPowersFile), "{\"varilPowers\": [7, 8]}");
            var a = new World(new Services(), GameSetup.Register(new TemplateRegistry()));
            var b = new World(new Services(), GameSetup.Register(new TemplateRegistry()));
            GameDocuments.Of(a.Services).UseDirectory(dirA);
            GameDocuments.Of(b.Services).UseDirectory(dirB);
            Assert.Equal(new[] { 1, 2, 3 }, Powers(a));
            Assert.Equal(new[] { 7, 8 }, Powers(b));

            // World a keeps the text it read; forgetting in world b does not reach it, forgetting in a does.
            File.WriteAllText(Path.Combine(dirA, GameDocuments.VarilPowersFile), "{\"varilPowers\": [4]}");
            GameDocuments.Of(b.Services).Forget();
            Assert.Equal(new[] { 1, 2, 3 }, Powers(a));
            GameDocuments.Of(a.Services).Forget();
            Assert.Equal(new[] { 4 }, Powers(a));
            Assert.Equal(new[] { 7, 8 }, Powers(b));
            // A world given no folder reads the shipped documents.
            Assert.Equal(new GameDocuments().DocumentsDirectory, GameDocuments.Of(new Services()).DocumentsDirectory);
        }
        finally
        {
            Directory.Delete(dirA, true);
            Directory.Delete(dirB, true);
        }
    }

    [Fact]
    public void Each_world_makes_its_own_number_texts()
    {
        var a = NumberTexts.In(new World());
        var b = NumberTexts.In(new World());
        Assert.Same(a.Of(12345), a.Of(12345));
        Assert.NotSame(a.Of(12345), b.Of(12345));
        Assert.Equal(a.Of(12345), b.Of(12345));
        Assert.Same(a.Framed("ROW "), a.Framed("ROW "));
        Assert.NotSame(a.Framed("ROW "), b.Framed("ROW "));
    }

    private static List<int> Powers(World w) =>
        GameDocuments.Read<FinalVarilPowers>(w.Services, RemoteKeys.VarilPowers, GameDocuments.VarilPowersFile).varilPowers;

    /// <summary>Every material, sprite, texture and mesh the components of every template's copy hold (built, not yet created).</summary>
    private static HashSet<object> Looks(TemplateRegistry templates)
    {
        var world = new World(new Services(), templates);
        world.BeginBuild();
        var found = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var name in templates.Names.ToList())
        {
            var copy = world.Instantiate(templates.Get(name), null);
            foreach (var c in copy.GetComponentsInChildren<Component>(true)) Collect(c, found);
        }
        return found;
    }

    private static void Collect(object holder, HashSet<object> found)
    {
        for (var t = holder.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                switch (f.GetValue(holder))
                {
                    case object v when IsLook(v): Add(v, found); break;
                    case IEnumerable list and not string:
                        foreach (var v in list) if (v != null && IsLook(v)) Add(v, found);
                        break;
                }
    }

    private static void Add(object look, HashSet<object> found)
    {
        if (found.Add(look)) Collect(look, found); // a material's texture, a sprite's texture
    }

    private static bool IsLook(object v) => LookTypes.Contains(v.GetType());

    /// <summary>The looks the engine keeps in its own statics.</summary>
    private static HashSet<object> EngineLooks()
    {
        var set = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var type in typeof(World).Assembly.GetTypes())
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (!type.ContainsGenericParameters && f.GetValue(null) is { } v && IsLook(v)) set.Add(v);
        return set;
    }

    private static string Name(object look) => look switch
    {
        Material m => m.Name,
        Sprite s => s.Name,
        Texture t => t.Name,
        Mesh m => m.Name,
        _ => "",
    };
}
