/*
 * Covers the transform hierarchy: how poses combine through parents, how reparenting keeps or
 * changes them, and how children and objects are found and ordered. Later tests extend this to
 * component lookup, tags, layers and the flag that keeps objects across loads. Node builds the
 * small trees, attaching without keeping the world pose so that a new child starts from its own
 * local values. Positions and rotations are compared through VectorAssert, and hierarchy links by
 * reference.
 */
using static Finora.Engine.Tests.Core.VectorAssert;

namespace Finora.Engine.Tests.Core;

public sealed class TransformTests : EngineTestBase
{
    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        if (parent is not null) t.SetParent(parent, false);
        return t;
    }

    /// <summary>
    /// A local point is scaled, then rotated, then moved. For "rotation then scale", (1, 0, 0)
    /// becomes (2, 0, 0), turns to (0, 2, 0) and ends at (10, 2, 0). With the mirror, x 2 becomes
    /// -2 and lands at 5 - 2 = 3.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3> ParentedPoints => new()
    {
        // name, parent position, parent euler, parent scale, child local position, expected child world position
        { "translation only", new(10, 20, 0), Vector3.zero, Vector3.one, new(1, 2, 3), new(11, 22, 3) },
        { "90 degrees about z turns +x into +y", new(10, 0, 0), new(0, 0, 90), Vector3.one, new(1, 0, 0), new(10, 1, 0) },
        { "rotation then scale", new(10, 0, 0), new(0, 0, 90), new(2, 2, 2), new(1, 0, 0), new(10, 2, 0) },
        { "non-uniform scale", Vector3.zero, Vector3.zero, new(2, 3, 1), new(1, 1, 0), new(2, 3, 0) },
        { "negative scale mirrors", new(5, 5, 0), Vector3.zero, new(-1, 1, 1), new(2, 0, 0), new(3, 5, 0) },
        { "90 degrees about y turns +z into +x", Vector3.zero, new(0, 90, 0), Vector3.one, new(0, 0, 1), new(1, 0, 0) },
        { "180 degrees about z", new(1, 1, 0), new(0, 0, 180), Vector3.one, new(1, 0, 0), new(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(ParentedPoints))]
    public void Child_world_position_combines_the_parent_pose(string _, Vector3 pPos, Vector3 pEuler, Vector3 pScale, Vector3 local, Vector3 expected)
    {
        var parent = Node("p");
        parent.localPosition = pPos;
        parent.localEulerAngles = pEuler;
        parent.localScale = pScale;
        var child = Node("c", parent);
        child.localPosition = local;
        Near(expected, child.position);
        Near(expected, parent.TransformPoint(local));
        // The inverse has to undo the pose for mirrored and unevenly scaled parents as well.
        Near(local, parent.InverseTransformPoint(expected));
        // Writing the world position back gives the same local position.
        child.position = expected;
        Near(local, child.localPosition);
    }

    /// <summary>
    /// Position is read between the writes so that a stored world value would go stale if a change
    /// to a parent or grandparent did not reach it. After b turns, c sits at 10 + 1 = 11 on y;
    /// scaling a by 3 stretches that 1 to 3, giving 13.
    /// </summary>
    [Fact]
    public void Cached_world_values_follow_changes_anywhere_up_the_chain()
    {
        var a = Node("a");
        var b = Node("b", a);
        var c = Node("c", b);
        c.localPosition = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), c.position);
        a.localPosition = new Vector3(0, 10, 0);
        Near(new Vector3(1, 10, 0), c.position);
        b.localRotation = Quaternion.Euler(0, 0, 90);
        Near(new Vector3(0, 11, 0), c.position);
        Near(Vector3.up, c.right);
        a.localScale = new Vector3(3, 3, 3);
        Near(new Vector3(0, 13, 0), c.position);
        Near(new Vector3(3, 3, 3), c.lossyScale);
    }

    [Fact]
    public void World_rotation_and_directions_compose()
    {
        var parent = Node("p");
        parent.eulerAngles = new Vector3(0, 0, 30);
        var child = Node("c", parent);
        child.localEulerAngles = new Vector3(0, 0, 60);
        Near(new Vector3(0, 0, 90), child.eulerAngles);
        Near(Vector3.up, child.right);
        Near(Vector3.left, child.up);
        Near(Vector3.forward, child.forward);
        child.rotation = Quaternion.identity;
        // The local turn needed is -30 degrees, but Euler angles are reported as 330, and a plain
        // vector comparison would not treat the two as equal.
        Near(new Vector3(0, 0, 330), child.localEulerAngles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_pose(bool worldPositionStays)
    {
        var parent = Node("p");
        parent.position = new Vector3(100, 50, 0);
        parent.eulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = Node("c");
        child.position = new Vector3(10, 0, 0);
        child.eulerAngles = new Vector3(0, 0, 45);
        child.localScale = new Vector3(4, 4, 1);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.parent);
        if (worldPositionStays)
        {
            // The child's local values must have been rewritten, because the parent's move, turn
            // and scale would otherwise show in all three world values.
            Near(new Vector3(10, 0, 0), child.position);
            Near(Quaternion.Euler(0, 0, 45), child.rotation);
            Near(new Vector3(4, 4, 1), child.lossyScale);
        }
        else
        {
            Near(new Vector3(10, 0, 0), child.localPosition);
            // The local pose is now read under the parent: (10, 0, 0) doubles to 20, turns onto +y
            // and is added to (100, 50), giving (100, 70). Rotation adds up to 90 + 45 = 135
            // degrees, and scale multiplies to 8.
            Near(new Vector3(100, 70, 0), child.position);
            Near(Quaternion.Euler(0, 0, 135), child.rotation);
            Near(new Vector3(8, 8, 1), child.lossyScale);
        }
        // Roots lists only objects without a parent, so the child leaves the list when attached
        // and returns when detached.
        Assert.DoesNotContain(child.gameObject, SceneGraph.Roots);
        child.SetParent(null, true);
        Assert.Contains(child.gameObject, SceneGraph.Roots);
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused()
    {
        var a = Node("a");
        var b = Node("b", a);
        // Accepting this would close a loop in the hierarchy. The call logs an error instead of
        // throwing and leaves both parents as they were.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("descendant"));
    }

    /// <summary>
    /// Each segment must name a direct child of the previous match, so "b" alone finds nothing from
    /// the root. Empty segments are skipped, which makes "a//b/" equal to "a/b" and lets an empty
    /// path return the starting transform.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "a", "a" },
        { "a/b", "b" },
        { "a/b/c", "c" },
        { "a//b/", "b" },
        { "a/x", null },
        { "b", null },
        { "", "root" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Find_follows_child_names(string path, string? expected)
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", a);
        Node("c", b);
        // Transform.Find ignores the active state: b and c are still expected to be found.
        b.gameObject.SetActive(false);
        Assert.Equal(expected, root.Find(path)?.name);
    }

    [Fact]
    public void GameObject_Find_takes_names_and_rooted_paths_of_active_objects()
    {
        var root = Node("ui");
        var panel = Node("panel", root);
        Node("button", panel);
        // A bare name matches at any depth, while a path starts at a root object, with or without
        // the leading slash.
        Assert.Same(panel.gameObject, GameObject.Find("panel"));
        Assert.Same(panel.gameObject, GameObject.Find("/ui/panel"));
        Assert.Equal("button", GameObject.Find("ui/panel/button")!.name);
        panel.gameObject.SetActive(false);
        // The button itself was never switched off; its inactive parent is enough to hide it.
        Assert.Null(GameObject.Find("button"));
        Assert.Null(GameObject.Find("ui/panel"));
    }

    [Fact]
    public void Children_keep_order_and_sibling_index_moves_them()
    {
        var p = Node("p");
        var a = Node("a", p);
        var b = Node("b", p);
        var c = Node("c", p);
        Assert.Equal(3, p.childCount);
        Assert.Equal(["a", "b", "c"], p.Cast<Transform>().Select(t => t.name));
        c.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).name));
        a.SetAsLastSibling();
        Assert.Equal(2, a.GetSiblingIndex());
        // An index past the end is clamped to the last place, so the order goes from c, b, a to c,
        // a, b. GetChild is stricter and throws for an index equal to the count.
        b.SetSiblingIndex(99);
        Assert.Equal(["c", "a", "b"], p.Cast<Transform>().Select(t => t.name));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(3));
    }

    [Fact]
    public void Instance_ids_are_unique_and_components_found_by_type()
    {
        var a = new GameObject("a", typeof(Camera));
        var b = new GameObject("b");
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        Assert.NotEqual(a.transform.GetInstanceID(), a.GetInstanceID());
        Assert.NotNull(a.GetComponent<Camera>());
        // Lookup by type also accepts a base class, and lookup by string uses the type's name; all
        // three calls must return the same instance.
        Assert.Same(a.GetComponent<Camera>(), a.GetComponent(typeof(Behaviour)));
        Assert.Same(a.GetComponent<Camera>(), a.GetComponent("Camera"));
        Assert.Null(b.GetComponent<Camera>());
        b.transform.SetParent(a.transform);
        var r = b.AddComponent(typeof(SpriteRenderer));
        Assert.Same(r, a.GetComponentInChildren<Renderer>());
        Assert.Same(a.GetComponent<Camera>(), b.GetComponentInParent<Camera>());
        // Counts the Transform of a and that of its child b, so the search includes the object it
        // starts from.
        Assert.Equal(2, a.GetComponentsInChildren<Component>().Count(c => c is Transform));
        b.SetActive(false);
        // Searches downwards skip inactive objects unless told otherwise.
        Assert.Null(a.GetComponentInChildren<Renderer>());
        Assert.Same(r, a.GetComponentInChildren<Renderer>(includeInactive: true));
    }

    [Fact]
    public void Tags_and_layers()
    {
        var go = new GameObject("a");
        Assert.Equal("Untagged", go.tag);
        go.tag = "Player";
        Assert.True(go.CompareTag("Player"));
        Assert.Same(go, GameObject.FindWithTag("Player"));
        go.layer = 5;
        Assert.Equal(5, go.layer);
        // Layer 32 is rejected with an exception rather than stored or wrapped round.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = 32);
    }

    [Fact]
    public void DontDestroyOnLoad_marks_the_root()
    {
        var root = Node("root");
        var child = Node("child", root);
        // Called on the child, yet the root must be marked too, since a child could not outlive
        // the object it hangs from.
        Object.DontDestroyOnLoad(child.gameObject);
        Assert.True(root.gameObject.IsDontDestroyOnLoad);
        Assert.True(child.gameObject.IsDontDestroyOnLoad);
        Assert.False(Node("other").gameObject.IsDontDestroyOnLoad);
    }
}
