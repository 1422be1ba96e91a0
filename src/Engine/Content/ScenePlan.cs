/*
 * Holds a compiled scene as plain data and replays it into a world. ScenePlan.Build creates the
 * objects, then places them, then sets component members, passing one BuildContext along so that
 * values can reach objects made in the same build. Values nest: a list or object value calls Make
 * on its own parts. ParentIndex and RefValue.Index are positions in ScenePlan.Objects, so that
 * list's order must stay as it was when they were set. A build writes nothing to the plans, which
 * lets one plan be built repeatedly.
 */
using System.Reflection;

namespace VolleyRun.Engine;

/// <summary>A scene file turned into ready-made steps: templates, placements and prepared values.</summary>
internal sealed class ScenePlan
{
    public string File = "";
    /// <summary>The full path the scene was read from (null for a scene given as text).</summary>
    public string? FullPath;
    public string Name = "";
    public readonly List<ObjectPlan> Objects = new();

    /// <summary>
    /// Runs inside the world's open build, which SceneFileSource.Build begins and ends. A parent or
    /// child path that isn't found throws and ends the build there, while a member value that fails
    /// is reported and the rest goes on.
    /// </summary>
    public void Build(World world)
    {
        int n = Objects.Count;
        var objs = new SceneObject[n];
        // The context keeps this same array, still empty here, so references may be resolved only
        // after step 1 has filled it.
        var ctx = new BuildContext(objs, File, world);
        // 1. Every object exists before anything refers to it.
        for (int i = 0; i < n; i++)
        {
            var p = Objects[i];
            // Without a template the object is named after its id when the file gives no name; a
            // templated one then keeps the name it was instantiated with.
            objs[i] = p.Template != null ? world.Instantiate(p.Template, null) : world.CreateObject(p.Name ?? p.Id);
            if (p.Name != null) objs[i].name = p.Name;
            if (p.Tag != null) objs[i].tag = p.Tag;
        }
        // 2. Parents, then placements local to them.
        for (int i = 0; i < n; i++)
        {
            var p = Objects[i];
            var t = objs[i].transform;
            // The parent may stand later in the file: object 0 with ParentIndex 2 works, because
            // step 1 has already made object 2.
            if (p.ParentIndex >= 0)
            {
                var parent = objs[p.ParentIndex].transform;
                if (p.ParentPath.Length > 0) parent = parent.Find(p.ParentPath) ?? throw ctx.Missing(p.Id, "parent", p.ParentPath);
                t.SetParent(parent, false);
            }
            p.Placement.Apply(t);
        }
        // 3. Child overrides of placement and tag.
        for (int i = 0; i < n; i++)
            foreach (var c in Objects[i].Children)
            {
                // Steps 4 and 5 look up the same path with no check of their own, relying on this
                // one, so a step added between must leave the path findable.
                var t = objs[i].transform.Find(c.Path) ?? throw ctx.Missing(Objects[i].Id, "children", c.Path);
                c.Placement.Apply(t);
                if (c.Tag != null) t.sceneObject.tag = c.Tag;
            }
        // 4. Components: add the missing ones everywhere first, so that references find them.
        var targets = new List<(ComponentPlan plan, Component comp, string objectId)>();
        for (int i = 0; i < n; i++)
        {
            var p = Objects[i];
            foreach (var cp in p.Components) targets.Add((cp, cp.FindOrAdd(objs[i]), p.Id));
            foreach (var c in p.Children)
            {
                var o = objs[i].transform.Find(c.Path)!.sceneObject;
                // Errors name the child by its path: id "gate" with path "Arm/Lamp" is reported as
                // object 'gate/Arm/Lamp'.
                foreach (var cp in c.Components) targets.Add((cp, cp.FindOrAdd(o), p.Id + "/" + c.Path));
            }
        }
        foreach (var (plan, comp, id) in targets) plan.Apply(comp, ctx, id);
        // 5. Active flags last, so that nothing above depends on them.
        for (int i = 0; i < n; i++)
        {
            var p = Objects[i];
            foreach (var c in p.Children)
                if (c.Active.HasValue) objs[i].transform.Find(c.Path)!.sceneObject.SetActive(c.Active.Value);
            if (p.Active.HasValue) objs[i].SetActive(p.Active.Value);
        }
    }
}

internal struct PlacementPlan
{
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;

    /// <summary>
    /// A null part keeps what the transform has: with only Position set, the template's rotation
    /// and scale survive.
    /// </summary>
    public readonly void Apply(Transform t)
    {
        if (Position.HasValue) t.localPosition = Position.Value;
        if (Rotation.HasValue) t.localRotation = Rotation.Value;
        if (Scale.HasValue) t.localScale = Scale.Value;
    }
}

internal sealed class ObjectPlan
{
    public string Id = "";
    public Template? Template;
    public string? Name, Tag;
    /// <summary>
    /// Null leaves the flag alone, which differs from an explicit false.
    /// </summary>
    public bool? Active;
    /// <summary>
    /// -1 means no parent is set; 0 is a valid index, the first object.
    /// </summary>
    public int ParentIndex = -1;
    public string ParentPath = "";
    public PlacementPlan Placement;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ChildPlan> Children = new();
}

internal sealed class ChildPlan
{
    public string Path = "";
    public string? Tag;
    public bool? Active;
    public PlacementPlan Placement;
    public readonly List<ComponentPlan> Components = new();
}

internal sealed class BuildContext
{
    public readonly SceneObject[] Objects;
    public readonly string File;
    public readonly World World;
    public BuildContext(SceneObject[] objects, string file, World world) { Objects = objects; File = file; World = world; }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write it after ?? throw.
    /// </summary>
    public SceneFileException Missing(string id, string field, string what) =>
        new($"{File}: object '{id}': field '{field}': '{what}' is not in the built object");
}

/// <summary>A component named in a scene file and the member values to set on it.</summary>
internal sealed class ComponentPlan
{
    public Type Type = null!;
    public readonly List<MemberPlan> Members = new();

    /// <summary>
    /// Takes the first component that isn't removed and is of Type or derived from it, adding one
    /// only if none matches. Two plans of the same Type on one object therefore end up on the same
    /// component, the later values winning.
    /// </summary>
    public Component FindOrAdd(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Type.IsInstanceOfType(comps[i]) && !comps[i].IsRemoved) return comps[i];
        return obj.AddComponent(Type);
    }

    /// <summary>
    /// The catch sits inside the loop, so a failing member is skipped and those after it are still
    /// set.
    /// </summary>
    public void Apply(Component comp, BuildContext ctx, string objectId)
    {
        foreach (var m in Members)
        {
            try { m.Apply(comp, ctx); }
            catch (Exception ex)
            {
                // Reflection wraps what a property setter or constructor throws; one layer is
                // removed so the report names the real error.
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                ctx.World.ReportError($"{ctx.File}: object '{objectId}': field '{Type.Name}.{m.Name}': {inner.GetType().Name}: {inner.Message}");
            }
        }
    }
}

/// <summary>One member (public field or settable property) and the value to give it.</summary>
internal sealed class MemberPlan
{
    public string Name = "";
    /// <summary>
    /// Either Field or Property must be set before use; Field wins if both are.
    /// </summary>
    public FieldInfo? Field;
    public PropertyInfo? Property;
    public ValuePlan Value = null!;

    public Type MemberType => Field?.FieldType ?? Property!.PropertyType;

    public object? Get(object target) => Field != null ? Field.GetValue(target) : Property!.CanRead ? Property.GetValue(target) : null;

    public void Apply(object target, BuildContext ctx)
    {
        // For a struct this is a boxed copy, so changes to it reach the target only through the
        // assignment below.
        object? existing = Value.NeedsExisting ? Get(target) : null;
        var v = Value.Make(ctx, existing);
        if (Field != null) Field.SetValue(target, v); else Property!.SetValue(target, v);
    }
}

/// <summary>Makes a member's value at build time (fresh for lists and objects, so scenes can be rebuilt).</summary>
internal abstract class ValuePlan
{
    public virtual bool NeedsExisting => false;
    /// <summary>
    /// The existing value is null unless NeedsExisting is true and the member can be read; list
    /// items and constructor arguments get null too.
    /// </summary>
    public abstract object? Make(BuildContext ctx, object? existing);
}

/// <summary>
/// Hands out the same instance at each call, so a mutable object held here would be shared between
/// builds.
/// </summary>
internal sealed class ConstantValue : ValuePlan
{
    private readonly object? _value;
    public ConstantValue(object? value) { _value = value; }
    public override object? Make(BuildContext ctx, object? existing) => _value;
}

internal enum RefKind { SceneObject, Transform, Component }

internal sealed class RefValue : ValuePlan
{
    public int Index;
    public string Path = "";
    public RefKind Kind;
    public Type Target = null!;
    public string Text = "";

    /// <summary>
    /// Depends on parents and components being in place, as they are once step 4 starts setting
    /// values. A failed lookup throws, and ComponentPlan.Apply turns that into a report.
    /// </summary>
    public override object? Make(BuildContext ctx, object? existing)
    {
        var t = ctx.Objects[Index].transform;
        if (Path.Length > 0) t = t.Find(Path) ?? throw new InvalidOperationException($"reference '{Text}': '{Path}' is not in the built object");
        switch (Kind)
        {
            case RefKind.SceneObject: return t.sceneObject;
            case RefKind.Transform: return t;
            default:
                var comps = t.sceneObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (Target.IsInstanceOfType(comps[i]) && !comps[i].IsRemoved) return comps[i];
                throw new InvalidOperationException($"reference '{Text}': no {Target.Name} on the object");
        }
    }
}

internal sealed class ListValue : ValuePlan
{
    public Type ElementType = null!;
    public bool IsArray;
    public readonly List<ValuePlan> Items = new();

    public override object? Make(BuildContext ctx, object? existing)
    {
        if (IsArray)
        {
            var arr = Array.CreateInstance(ElementType, Items.Count);
            for (int i = 0; i < Items.Count; i++) arr.SetValue(Items[i].Make(ctx, null), i);
            return arr;
        }
        // Items.Count goes to the list's capacity constructor, so the list starts empty and Add
        // fills it without growing.
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(ElementType), Items.Count)!;
        foreach (var it in Items) list.Add(it.Make(ctx, null));
        return list;
    }
}

/// <summary>A nested plain class or struct given as a JSON object: structs merge into the current value, classes are made fresh.</summary>
internal sealed class ObjectValue : ValuePlan
{
    public Type Type = null!;
    public ConstructorInfo? Constructor;
    public readonly List<ValuePlan> ConstructorArgs = new();
    public readonly List<MemberPlan> Members = new();

    /// <summary>
    /// With a current value of (1, 2, 3) and a file that sets only Y to 5, a struct becomes (1, 5,
    /// 3); a class instance is replaced, losing its old values.
    /// </summary>
    public override bool NeedsExisting => Type.IsValueType;

    public override object? Make(BuildContext ctx, object? existing)
    {
        object target;
        if (Type.IsValueType) target = existing ?? Activator.CreateInstance(Type)!;
        else if (Constructor != null)
        {
            var args = new object?[ConstructorArgs.Count];
            // Arguments are passed by position, so ConstructorArgs must follow the constructor's
            // parameter order.
            for (int i = 0; i < args.Length; i++) args[i] = ConstructorArgs[i].Make(ctx, null);
            target = Constructor.Invoke(args);
        }
        else target = Activator.CreateInstance(Type)!;
        // A struct is still boxed in target here, so reflection changes that box in place and the
        // members add up.
        foreach (var m in Members) m.Apply(target, ctx);
        return target;
    }
}
