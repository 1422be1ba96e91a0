namespace VolleyRun.Engine;

// How colliders and bodies join and leave the physics world, and which body a collider belongs to.
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        c.generation++;
        c.id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        c.pairCount = 0;
        c.pairHead = -1;
        c.sourceStep = -1;
        c.transform.physicsWatch = true;
        c.RememberShapeFields();
        var b = FindRegisteredBody(c);
        if (b == null) AddStatic(c);
        else AttachToBody(c, b);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        RemovePairsOf(c);
        var b = c.body;
        var min = c.aabbMin; var max = c.aabbMax;
        bool support = !c.isTrigger && (b == null || b.isKinematic || b.sleeping);
        Detach(c);
        c.registered = false;
        _freeIds.Push(c.id);
        c.id = -1;
        c.sourceStep = -1;
        // Whatever rested on it falls.
        if (support) WakeAround(min, max);
    }

    internal void RegisterBody(Rigidbody b)
    {
        if (b.registered) return;
        b.registered = true;
        b.bodyIndex = _bodies.Count; _bodies.Add(b);
        b.transform.physicsWatch = true;
        if (_bodies.Count * 2 > _pairs.Length) GrowForBodies(_bodies.Count * 2);
        var t = b.transform;
        b.pos = b.prevPos = t.position;
        b.rot = b.prevRot = t.rotation;
        b.expectedVersion = t.Version;
        b.sleeping = false; b.sleepTimer = 0f;
        b.kinActive = false; b.kinVelocity = Vector3.Zero;
        if (b.isKinematic) { b.kinIndex = _kinematic.Count; _kinematic.Add(b); b.kinForce = true; }
        else { b.awakeIndex = _awake.Count; _awake.Add(b); }
        ClaimColliders(b.sceneObject, b);
        UpdateInertia(b);
    }

    internal void UnregisterBody(Rigidbody b)
    {
        if (!b.registered) return;
        b.registered = false;
        RemoveBody(b);
        RemoveAwake(b);
        RemoveKinematic(b);
        b.sleeping = false;
        b.kinActive = false;
        _temp.Clear();
        _temp.AddRange(b.colliders);
        for (int i = 0; i < _temp.Count; i++) Detach(_temp[i]);
        b.colliders.Clear();
        // Its colliders now belong to a body further up, or are static.
        for (int i = 0; i < _temp.Count; i++)
        {
            var c = _temp[i];
            var nb = FindRegisteredBody(c);
            if (nb == null) AddStatic(c); else AttachToBody(c, nb);
        }
        _temp.Clear();
    }

    /// <summary>Takes over the registered colliders below a new body whose nearest body it now is.</summary>
    private void ClaimColliders(SceneObject obj, Rigidbody b)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider c && c.registered && c.body != b)
            {
                Detach(c);
                AttachToBody(c, b);
            }
        }
        var ch = obj.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].sceneObject;
            if (HasRegisteredBody(child)) continue;
            ClaimColliders(child, b);
        }
    }

    private static bool HasRegisteredBody(SceneObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody rb && rb.registered) return true;
        return false;
    }

    /// <summary>The nearest registered body on the collider's object or its parents.</summary>
    private static Rigidbody? FindRegisteredBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody rb && rb.registered) return rb;
        }
        return null;
    }

    /// <summary>The nearest live, enabled body on the collider's object or its parents (for colliders not in physics).</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody rb && !rb.IsRemoved && rb.enabled) return rb;
        }
        return null;
    }

    /// <summary>After a hierarchy change: moves the collider to the body it now belongs to. True when it moved.</summary>
    private bool Reresolve(Collider c)
    {
        var nb = FindRegisteredBody(c);
        if (nb == c.body) return false;
        Detach(c);
        if (nb == null) AddStatic(c); else AttachToBody(c, nb);
        return true;
    }

    private void AddStatic(Collider c)
    {
        c.body = null;
        c.staticIndex = _statics.Count;
        _statics.Add(c);
        ReadStaticPose(c);
        InsertHome(c, _staticGrid);
        WakeAround(c.aabbMin, c.aabbMax);
    }

    private void ReadStaticPose(Collider c)
    {
        var t = c.transform;
        var p = t.position; var r = t.rotation;
        c.scale = t.lossyScale;
        c.relPos = Vector3.Zero; c.relRot = Quaternion.Identity;
        c.RememberShapeFields();
        c.SetWorldShape(p, r);
        c.prevCenter = c.wCenter;
        c.seenVersion = t.Version;
    }

    private void AttachToBody(Collider c, Rigidbody b)
    {
        if (b.sleeping) Wake(b);
        c.body = b;
        b.colliders.Add(c);
        ComputeRel(c, b);
        c.prevCenter = c.wCenter;
        UpdateInertia(b);
        if (b.isKinematic)
        {
            b.kinForce = true;
            // Until the next frame decides, a resting kinematic body keeps its colliders in the static grid.
            if (!b.kinActive) InsertHome(c, _staticGrid);
        }
    }

    /// <summary>Takes the collider out of its body or the static set and out of every grid.</summary>
    private void Detach(Collider c)
    {
        c.home?.Remove(c);
        var b = c.body;
        if (b == null)
        {
            int i = c.staticIndex;
            if (i >= 0 && i < _statics.Count && _statics[i] == c)
            {
                int last = _statics.Count - 1;
                var moved = _statics[last];
                _statics[i] = moved; moved.staticIndex = i;
                _statics.RemoveAt(last);
            }
            c.staticIndex = -1;
        }
        else
        {
            RefList.Remove(b.colliders, c);
            c.body = null;
            UpdateInertia(b);
        }
    }

    /// <summary>The collider's placement relative to its body, from the transforms.</summary>
    private static void ComputeRel(Collider c, Rigidbody b)
    {
        var t = c.transform;
        if (c.sceneObject == b.sceneObject)
        {
            c.relPos = Vector3.Zero; c.relRot = Quaternion.Identity;
        }
        else
        {
            var inv = Quaternion.Conjugate(b.rot);
            c.relPos = Vector3.Transform(t.position - b.pos, inv);
            c.relRot = Vec.Normalize(inv * t.rotation);
        }
        c.scale = t.lossyScale;
        c.RememberShapeFields();
        c.SetWorldShapeFromBody(b.pos, b.rot);
        c.seenVersion = t.Version;
    }

    /// <summary>Inertia from the body's first solid collider (a box or sphere of the body's mass).</summary>
    private static void UpdateInertia(Rigidbody b)
    {
        Collider? shape = null;
        for (int i = 0; i < b.colliders.Count; i++) if (!b.colliders[i].isTrigger) { shape = b.colliders[i]; break; }
        if (shape == null && b.colliders.Count > 0) shape = b.colliders[0];
        var inv = new Vector3(6f);
        if (shape != null)
        {
            if (shape.kind == ShapeKind.Sphere)
            {
                float r = shape.wRadius;
                if (r > 1e-4f) inv = new Vector3(2.5f / (r * r));
            }
            else
            {
                var d = shape.half * 2f;
                float x2 = d.X * d.X, y2 = d.Y * d.Y, z2 = d.Z * d.Z;
                inv = new Vector3(Inv12(y2 + z2), Inv12(x2 + z2), Inv12(x2 + y2));
            }
        }
        b.invInertiaShape = inv;
    }

    private static float Inv12(float s) => s > 1e-8f ? 12f / s : 6f;
}
